using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Hands the view to the camera on this object while that camera is switched on, and back when it is
/// switched off again. Taking over switches off the main camera and the listed cameras, with their
/// pointer raycasters, and hides the aiming dot (the image on the object tagged "Dot"); handing back
/// switches them all on again. Something else switches this object's camera; this behaviour follows
/// at its next per-frame step.
/// </summary>
public sealed class AssistCamera : Behaviour
{
    public SceneObject? mainCameraObj;
    public List<SceneObject> otherCameras = new();
    internal bool showed;

    protected override void OnStarted()
    {
        if (mainCameraObj.IsNone()) mainCameraObj = Scene.MainView?.Object;
    }

    protected override void OnFrame()
    {
        var own = Get<Camera>();
        var main = mainCameraObj.Exists() ? mainCameraObj.Get<Camera>() : null;

        if (main is { Enabled: true } && own is { Enabled: true })
        {
            SwitchAll(false);
            showed = true;
        }
        if (showed && main is { Enabled: false } && own is { Enabled: false })
        {
            showed = false;
            SwitchAll(true);
        }
    }

    // An object that lacks a camera or a raycaster has nothing of that kind to switch; it is skipped.
    private void SwitchAll(bool on)
    {
        SwitchCamera(mainCameraObj, on);
        foreach (var other in otherCameras) SwitchCamera(other, on);
        if (Scene.FindTagged("Dot") is { } dot && dot.Get<Image>() is { } image) image.Enabled = on;
    }

    private static void SwitchCamera(SceneObject? o, bool on)
    {
        if (o.IsNone()) return;
        if (o.Get<Camera>() is { } cam) cam.Enabled = on;
        if (o.Get<PhysicsPointerRaycaster>() is { } ray) ray.Enabled = on;
    }
}
