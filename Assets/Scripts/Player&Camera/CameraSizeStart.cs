using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Gives its camera a zoom when created; a CameraFollow on the same camera sets its own size later.</summary>
public sealed class CameraSizeStart : Component
{
    public float sizePhone = 100f;

    protected override void OnCreated()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.OrthographicSize = sizePhone;
    }
}
