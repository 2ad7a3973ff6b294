using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Marks an object meant only for keyboard-and-mouse play; it is hidden as soon as it exists.</summary>
public sealed class ShowPcOnly : Component
{
    protected override void OnCreated() => SceneObject.SetActive(false);
}
