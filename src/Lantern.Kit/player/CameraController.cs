using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Brings another camera in front of the main camera by draw order and sends it back again, and
/// limits the camera on this object to one layer.
/// </summary>
public sealed class CameraController : Behaviour
{
    internal Camera? nowCameraObj;

    /// <summary>Draws <paramref name="cameraObj"/> over the main camera: the main camera to depth 0, it to depth 1.</summary>
    public void showCamera(Camera cameraObj)
    {
        nowCameraObj = cameraObj;
        if (Scene.MainView is { } main) main.Depth = 0f;
        cameraObj.Depth = 1f;
    }

    /// <summary>Puts the main camera back on top (depth 1) and the camera last shown to depth 0.</summary>
    public void hideCamera()
    {
        if (Scene.MainView is { } main) main.Depth = 1f;
        if (nowCameraObj.Exists()) nowCameraObj.Depth = 0f;
    }

    /// <summary>Makes the camera on this object draw only the layer named <paramref name="value"/> (layer 31 for an unknown name).</summary>
    public void setCullingMask(string value)
    {
        var cam = Get<Camera>() ?? throw new InvalidOperationException($"CameraController on '{Object.Path}' needs a Camera on the same object to set its culling mask");
        int index = Layers.NameToLayer(value);
        cam.CullingMask = 1u << (index & 31);
    }
}
