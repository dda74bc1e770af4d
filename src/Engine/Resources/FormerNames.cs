/*
 * Translates a member name that asset files no longer use into the present one, through a fixed
 * table that is filled once at class initialisation and only read afterwards, so concurrent
 * lookups need no lock. MemberTable.Suggest calls Of for a name that is not a member, and takes
 * the answer only if the type really has a member of that name; otherwise it falls back to a match
 * that ignores case. A new name that is misspelt here therefore drops out of the error message
 * without failing. All lays the same table open as split entries, so that each can be compared
 * with the engine's types.
 */
namespace Leverage.Engine.Resources;

/// <summary>
/// Engine members that files used to set under another name, before the engine's public members took .NET
/// naming. A file that still uses an old name is refused with the new one, rather than silently matching by
/// case or being reported as an unknown field, so an old scene is fixed in one pass.
/// </summary>
static class FormerNames
{
    // Keyed by the declaring engine type's name and the old member name.
    static readonly Dictionary<string, string> Renamed = new(StringComparer.Ordinal)
    {
        ["AdProviderSetting.fillRate"] = "FillRate",
        ["AdProviderSetting.latency"] = "Latency",
        ["Camera.allowHDR"] = "Hdr",
        ["Camera.aspect"] = "Aspect",
        ["Camera.backgroundColor"] = "BackgroundColor",
        ["Camera.cameraToWorldMatrix"] = "ViewToWorld",
        ["Camera.clearFlags"] = "ClearMode",
        ["Camera.cullingMask"] = "LayerMask",
        ["Camera.depth"] = "DrawOrder",
        ["Camera.depthTextureMode"] = "DepthRequest",
        ["Camera.farClipPlane"] = "FarPlane",
        ["Camera.fieldOfView"] = "FieldOfView",
        ["Camera.horizonColor"] = "HorizonColor",
        ["Camera.mainCamera"] = "IsMain",
        ["Camera.nearClipPlane"] = "NearPlane",
        ["Camera.pixelHeight"] = "PixelHeight",
        ["Camera.pixelRect"] = "PixelRect",
        ["Camera.pixelWidth"] = "PixelWidth",
        ["Camera.projectionMatrix"] = "Projection",
        ["Camera.rect"] = "ViewportRect",
        ["Camera.targetTexture"] = "Target",
        ["Camera.viewProjectionMatrix"] = "ViewProjection",
        ["Camera.worldToCameraMatrix"] = "WorldToView",
        ["ColorOverLifetimeModule.color"] = "Color",
        ["ColorOverLifetimeModule.enabled"] = "Enabled",
        ["ColorRange.max"] = "Max",
        ["ColorRange.min"] = "Min",
        ["CurveKey.time"] = "Time",
        ["CurveKey.value"] = "Value",
        ["EmissionModule.bursts"] = "Bursts",
        ["EmissionModule.enabled"] = "Enabled",
        ["EmissionModule.rateOverTime"] = "RatePerSecond",
        ["GradientKey.color"] = "Color",
        ["GradientKey.time"] = "Time",
        ["Light.color"] = "Color",
        ["Light.intensity"] = "Intensity",
        ["Light.range"] = "Range",
        ["Light.shadowBias"] = "ShadowBias",
        ["Light.shadowStrength"] = "ShadowStrength",
        ["Light.shadows"] = "Shadows",
        ["Light.type"] = "Kind",
        ["MainModule.drag"] = "Drag",
        ["MainModule.duration"] = "Duration",
        ["MainModule.gravityModifier"] = "GravityScale",
        ["MainModule.loop"] = "Loop",
        ["MainModule.maxParticles"] = "MaxParticles",
        ["MainModule.playOnAwake"] = "PlayOnStart",
        ["MainModule.simulationSpace"] = "SimulationSpace",
        ["MainModule.simulationSpeed"] = "SimulationSpeed",
        ["MainModule.startColor"] = "StartColor",
        ["MainModule.startDelay"] = "StartDelay",
        ["MainModule.startLifetime"] = "StartLifetime",
        ["MainModule.startRotation"] = "StartRotation",
        ["MainModule.startSize"] = "StartSize",
        ["MainModule.startSpeed"] = "StartSpeed",
        ["Material.color"] = "Color",
        ["Material.mainTexture"] = "MainTexture",
        ["Material.name"] = "Name",
        ["Material.passCount"] = "PassCount",
        ["Material.renderQueue"] = "RenderQueue",
        ["Material.shader"] = "Shader",
        ["MeshFilter.mesh"] = "Mesh",
        ["MeshFilter.sharedMesh"] = "SharedMesh",
        ["ParticleBurst.count"] = "Count",
        ["ParticleBurst.cycles"] = "Cycles",
        ["ParticleBurst.repeatInterval"] = "RepeatInterval",
        ["ParticleBurst.time"] = "Time",
        ["ParticleCurve.keys"] = "Keys",
        ["ParticleGradient.keys"] = "Keys",
        ["ParticleRange.max"] = "Max",
        ["ParticleRange.min"] = "Min",
        ["ParticleSystem.colorOverLifetime"] = "ColorOverLifetime",
        ["ParticleSystem.emission"] = "Emission",
        ["ParticleSystem.main"] = "Main",
        ["ParticleSystem.randomSeed"] = "RandomSeed",
        ["ParticleSystem.rotationOverLifetime"] = "RotationOverLifetime",
        ["ParticleSystem.shape"] = "Shape",
        ["ParticleSystem.sizeOverLifetime"] = "SizeOverLifetime",
        ["ParticleSystemRenderer.additive"] = "Additive",
        ["ParticleSystemRenderer.aspect"] = "Aspect",
        ["ParticleSystemRenderer.flutter"] = "Flutter",
        ["ParticleSystemRenderer.queue"] = "Queue",
        ["ParticleSystemRenderer.sprite"] = "Sprite",
        ["Renderer.bounds"] = "Bounds",
        ["Renderer.castShadows"] = "CastsShadows",
        ["Renderer.forceRenderingOff"] = "Hidden",
        ["Renderer.isVisible"] = "IsVisible",
        ["Renderer.localBounds"] = "LocalBounds",
        ["Renderer.material"] = "Material",
        ["Renderer.receiveShadows"] = "ReceivesShadows",
        ["Renderer.renderQueue"] = "RenderQueue",
        ["Renderer.sharedMaterial"] = "SharedMaterial",
        ["Renderer.sortingOrder"] = "SortingOrder",
        ["RotationOverLifetimeModule.angularVelocity"] = "AngularVelocity",
        ["RotationOverLifetimeModule.enabled"] = "Enabled",
        ["SceneLighting.ambientGroundColor"] = "AmbientGroundColor",
        ["SceneLighting.ambientIntensity"] = "AmbientIntensity",
        ["SceneLighting.ambientSkyColor"] = "AmbientSkyColor",
        ["SceneLighting.fog"] = "Fog",
        ["SceneLighting.fogColor"] = "FogColor",
        ["SceneLighting.fogDensity"] = "FogDensity",
        ["SceneLighting.fogEndDistance"] = "FogEnd",
        ["SceneLighting.fogMode"] = "FogMode",
        ["SceneLighting.fogStartDistance"] = "FogStart",
        ["ScreenParticleRenderer.additive"] = "Additive",
        ["ScreenParticleRenderer.aspect"] = "Aspect",
        ["ScreenParticleRenderer.flutter"] = "Flutter",
        ["ScreenParticleRenderer.overInterface"] = "OverInterface",
        ["ScreenParticleRenderer.sortingOrder"] = "SortingOrder",
        ["ScreenParticleRenderer.sprite"] = "Sprite",
        ["Shape.color"] = "Color",
        ["Shape.kind"] = "Kind",
        ["Shape.size"] = "Size",
        ["Shape.unlit"] = "Unlit",
        ["ShapeModule.angle"] = "Angle",
        ["ShapeModule.arc"] = "Arc",
        ["ShapeModule.enabled"] = "Enabled",
        ["ShapeModule.position"] = "Position",
        ["ShapeModule.radius"] = "Radius",
        ["ShapeModule.randomDirectionAmount"] = "RandomDirection",
        ["ShapeModule.rotation"] = "Rotation",
        ["ShapeModule.scale"] = "Scale",
        ["ShapeModule.shapeType"] = "Kind",
        ["SizeOverLifetimeModule.enabled"] = "Enabled",
        ["SizeOverLifetimeModule.size"] = "Size",
    };

    /// <summary>The current name of <paramref name="oldName"/> on <paramref name="type"/> or a base type, if it was renamed.</summary>
    public static string? Of(Type type, string oldName)
    {
        // Tries the type itself first and then each base, so an entry for a derived type wins over
        // one for its base. For example, with an engine type that derives from Renderer and has no
        // entry of its own, "castShadows" misses under the type's own name, then hits
        // "Renderer.castShadows" and gives "CastsShadows". Keys hold the simple type name without
        // a namespace, so the assembly test keeps a type from elsewhere that happens to be called
        // Light from matching the engine's entries. The walk ends at the first type outside this
        // assembly, which may be the starting type, and the null test covers types without a base,
        // such as interfaces.
        for (var t = type; t is not null && t.Assembly == typeof(FormerNames).Assembly; t = t.BaseType)
            if (Renamed.TryGetValue($"{t.Name}.{oldName}", out var name)) return name;
        // Null means that no entry applies, not that the name is valid: the caller still has to
        // look for a near match or report an unknown member. The table compares ordinally, so
        // "FarClipPlane" on Camera ends here although "farClipPlane" is an entry.
        return null;
    }

    /// <summary>Every entry, for the test that keeps the table true to the engine.</summary>
    internal static IEnumerable<(string Type, string OldName, string NewName)> All()
    {
        // Runs lazily, as the caller enumerates. The table's initialiser assigns through the
        // indexer, so a key written twice keeps its last value without an exception, and just that
        // one is returned here. Don't rely on the order of the entries, which Dictionary doesn't
        // promise.
        foreach (var (key, value) in Renamed)
        {
            // The first dot separates type from member, so a key needs one and its type part can't
            // contain a namespace or an outer type. Without a dot the index would be -1 and the
            // slice below would throw.
            int dot = key.IndexOf('.');
            // For "Camera.farClipPlane" the dot is at 6, so the slices give "Camera" and
            // "farClipPlane", paired with "FarPlane". The type comes back as text, and the caller
            // must find the matching Type itself.
            yield return (key[..dot], key[(dot + 1)..], value);
        }
    }
}
