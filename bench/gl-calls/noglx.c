/*
 * Makes dlopen("libGLX.so.0") fail, so that GLFW (inside raylib) falls back to libGL.so.1, which apitrace's GLX
 * wrapper stands in for: without it raylib's own GL calls (its batch, its state changes) go past the trace.
 * Preloaded before apitrace's wrapper by bench/gl-calls/trace.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <string.h>

void *dlopen(const char *file, int mode)
{
    static void *(*real)(const char *, int);
    if (!real) real = (void *(*)(const char *, int))dlsym(RTLD_NEXT, "dlopen");
    if (file && strcmp(file, "libGLX.so.0") == 0) return NULL;
    return real(file, mode);
}
