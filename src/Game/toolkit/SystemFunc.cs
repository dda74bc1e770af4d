using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

/// <summary>
/// The motion toolkit: scene queries, conversions, Bézier paths and timed animations written as routines.
/// It is a component type so that its animations can be declared beside the queries, but it keeps no state;
/// the operations are static and reach the scene through <see cref="Scene.Current"/> where they take none.
/// </summary>
/// <remarks>Split by concern into partial files (queries, conversions, paths, animations).</remarks>
public partial class SystemFunc : Component
{
}
