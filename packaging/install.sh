#!/bin/sh
# Installs Leverage for the current user, from the unpacked package this script sits in:
#   lib/leverage/                          the game (its executable, libraries and assets)
#   bin/leverage                           a link to the executable
#   share/applications, share/icons, share/metainfo, share/doc/leverage
# all under PREFIX (default ~/.local). Every file it copies and every folder it has to make is listed in
# PREFIX/lib/leverage/installed-files, and
#   install.sh --uninstall                 (this script, or the copy in PREFIX/lib/leverage)
# removes exactly those, newest first; a folder that holds anything else by then stays. Saved progress, settings
# and logs (~/.local/share/leverage, ~/.local/state/leverage) are the player's and are never touched.
set -eu

usage() {
  echo "usage: install.sh [--prefix DIR] [--uninstall]" >&2
  exit 2
}

prefix="${HOME:?HOME is not set}/.local"
mode=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || usage; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    --uninstall) mode=uninstall; shift ;;
    -h|--help) usage ;;
    *) echo "install.sh: unknown argument '$1'" >&2; usage ;;
  esac
done
case "$prefix" in
  "") echo "install.sh: --prefix needs a folder" >&2; exit 2 ;;
  /*) ;;
  *) prefix="$(pwd)/$prefix" ;;
esac
# The desktop entry names the program by its full path; these characters would need escaping there.
case "$prefix" in
  *'"'*|*'`'*|*'$'*|*'\'*|*'%'*)
    echo "install.sh: the prefix '$prefix' holds a character a desktop entry cannot take (\" \` \$ \\ %)" >&2
    exit 2 ;;
esac
prefix="${prefix%/}"

app="$prefix/lib/leverage"
manifest="$app/installed-files"

# Removes what a manifest lists, newest first (files before the folders that held them).
remove_listed() {
  tac "$1" | while IFS= read -r line; do
    kind="${line%% *}"
    path="${line#* }"
    case "$path" in
      "$prefix"/*) ;;
      *) echo "install.sh: leaving '$path' alone: it is outside $prefix" >&2; continue ;;
    esac
    case "$kind" in
      f|l) if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi ;;
      d) rmdir "$path" 2>/dev/null || true ;;
    esac
  done
}

if [ "$mode" = uninstall ]; then
  if [ ! -f "$manifest" ]; then
    echo "install.sh: Leverage is not installed in $prefix (there is no $manifest)." >&2
    exit 1
  fi
  listed="$(mktemp)"
  trap 'rm -f "$listed"' EXIT
  # The manifest lives in a folder it lists: it goes first, so that the folder can go too.
  cp "$manifest" "$listed"
  rm -f "$manifest"
  remove_listed "$listed"
  echo "Leverage is uninstalled from $prefix. Saved progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/leverage."
  exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
if [ ! -x "$here/lib/leverage/leverage" ]; then
  echo "install.sh: run the install.sh of an unpacked package (there is no lib/leverage/leverage beside $0)." >&2
  exit 1
fi

# A game installed before goes first, so that no manifest ever lists what this install does not hold.
if [ -f "$manifest" ]; then
  sh "$here/install.sh" --prefix "$prefix" --uninstall >/dev/null
fi

list="$(mktemp)"
new_manifest="$(mktemp)"
done_ok=""
cleanup() {
  # A failed install takes back what it had done.
  if [ -z "$done_ok" ]; then remove_listed "$new_manifest"; fi
  rm -f "$list" "$new_manifest"
}
trap cleanup EXIT

# What to install, relative to the package and to PREFIX alike.
(cd "$here" && find bin lib share \( -type f -o -type l \) | LC_ALL=C sort) > "$list"

# Nothing that is not ours is overwritten: checked before anything changes.
while IFS= read -r rel; do
  if [ -e "$prefix/$rel" ] || [ -L "$prefix/$rel" ]; then
    echo "install.sh: $prefix/$rel already exists and this script did not install it; move it away first." >&2
    exit 1
  fi
done < "$list"

# Makes a folder and the parents it lacks, listing each one made, parents first.
make_dirs() {
  if [ -d "$1" ]; then return 0; fi
  make_dirs "$(dirname "$1")"
  mkdir "$1"
  echo "d $1" >> "$new_manifest"
}

make_dirs "$app"
while IFS= read -r rel; do
  dest="$prefix/$rel"
  make_dirs "$(dirname "$dest")"
  if [ -L "$here/$rel" ]; then
    ln -s "$(readlink "$here/$rel")" "$dest"
    echo "l $dest" >> "$new_manifest"
  else
    cp -p "$here/$rel" "$dest"
    echo "f $dest" >> "$new_manifest"
  fi
done < "$list"

# The installed desktop entry starts the installed game by its full path, whatever PATH the desktop has.
for entry in "$here"/share/applications/*.desktop; do
  dest="$prefix/share/applications/$(basename "$entry")"
  EXEC="$prefix/bin/leverage" awk '/^Exec=/ { print "Exec=\"" ENVIRON["EXEC"] "\""; next } { print }' "$entry" > "$dest"
done

# The script stays beside the game, for --uninstall once the package is gone.
cp -p "$here/install.sh" "$app/install.sh"
echo "f $app/install.sh" >> "$new_manifest"
cp "$new_manifest" "$manifest"
done_ok=1

echo "Leverage is installed in $prefix: start it with $prefix/bin/leverage or from your desktop's games."
case ":${PATH:-}:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH.)" ;;
esac
