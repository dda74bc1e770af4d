using System.Globalization;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Character;

/// <summary>Bounds helpers for sizing colliders and motions from an object's meshes, and fitting a canvas to the screen.</summary>
public static class ExtendedSystem
{
    /// <summary>
    /// A size measure of every mesh of <paramref name="target"/> and its active descendants: each mesh's own size,
    /// scaled by its object's world scale and turned by its world rotation as a vector, taken per axis as an
    /// absolute value. The boxes are all centred at the world origin, so the result is too and its size per axis is
    /// the largest of them; only the size is meant to be used.
    /// </summary>
    /// <remarks>
    /// Turning the size vector rather than the box's corners is the measure: a unit cube turned 45 degrees about
    /// the vertical measures about 1.414 along one horizontal axis and 0 along the other. A first mesh of size zero
    /// does not count (the next one replaces the zero total); a filter without a mesh counts as size zero.
    /// </remarks>
    public static Bounds MeshBounds(SceneObject target)
    {
        var filters = new List<MeshFilter>();
        target.GetComponentsInChildren(filters);
        var total = new Bounds();
        foreach (var filter in filters)
        {
            Vector3 s = (filter.SharedMesh?.Bounds.Size ?? Vector3.Zero) * filter.Transform.LossyScale;
            Vector3 r = Vector3.Transform(s, filter.Transform.Rotation);
            var box = new Bounds(Vector3.Zero, Vector3.Abs(r));
            Include(ref total, box);
        }
        return total;
    }

    /// <summary>
    /// The world-space box around every mesh renderer and then every particle-system renderer of
    /// <paramref name="target"/> and its active descendants; empty (all zero) when there is none. Other kinds of
    /// renderer do not count.
    /// </summary>
    public static Bounds RendererBounds(SceneObject target)
    {
        var total = new Bounds();
        var meshes = new List<MeshRenderer>();
        target.GetComponentsInChildren(meshes);
        foreach (var renderer in meshes) Include(ref total, renderer.Bounds);
        var particles = new List<ParticleSystemRenderer>();
        target.GetComponentsInChildren(particles);
        foreach (var renderer in particles) Include(ref total, renderer.Bounds);
        return total;
    }

    // A total of size zero is replaced rather than grown, so an empty start does not pull the box to the origin.
    static void Include(ref Bounds total, Bounds box)
    {
        if (total.Size == Vector3.Zero) total = box;
        else total.Encapsulate(box);
    }

    /// <summary>
    /// Fits <paramref name="canvasScaler"/> to the screen's shape: on a screen taller than its reference resolution
    /// (height over width, both rounded to two decimals) it matches the width, otherwise the height; then it asks
    /// for the portrait orientation.
    /// </summary>
    /// <remarks>
    /// The ratios are rounded by writing them with two decimals and reading them back in the current culture, so
    /// 1080 × 1920 and 720 × 1280 both read 1.78 and count as equal (matching the height).
    /// </remarks>
    public static void AdjustDisplay(CanvasScaler canvasScaler)
    {
        var scene = canvasScaler.Scene;
        scene.Log.Write($"AdjustDisplay({canvasScaler})");
        float screenRatio = RoundTwo(scene.Screen.Height / (float)scene.Screen.Width);
        var reference = canvasScaler.ReferenceResolution;
        float referenceRatio = RoundTwo(reference.Y / reference.X);
        canvasScaler.MatchWidthOrHeight = screenRatio > referenceRatio ? 0f : 1f;
        // A handheld turns to portrait; the desktop hosts record the request and keep the window as it is.
        scene.Screen.RequestOrientation(ScreenOrientation.Portrait);
    }

    static float RoundTwo(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        return float.Parse(value.ToString("F2", culture), culture);
    }
}
