using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// An item the player can carry in front of the camera. A click on it from within reach picks it
/// up under the hand anchor (the main camera's child "Bags"); a click or "Look" while it is held
/// brings it to the centre of the view for examination (the player freezes, the camera draws only
/// the held items' layer, bloom goes off) and back; "DropGoods" lets it fall from the hand; `use`
/// drops and destroys it. Each step fires its list.
/// </summary>
/// <remarks>
/// The "Click" button (a key or pad button, not a pointer click on the item) is read as the
/// description says, except while it belongs to conversation (<see cref="Talk.HasClickButton"/>): with a
/// dialogue showing or a speaker in reach, E talks and the held item stays in the hand; "Look"
/// still examines it. Without that, one press at the keeper both started the talk and threw the key
/// into its examine view, and each press that went on with the dialogue toggled it again.
/// </remarks>
[Needs(typeof(RigidBody))]
public sealed class GoodsController : Behaviour
{
    private const uint CentredMask = 1u << 12;

    public float sensitivityMouseX = 10f;
    public float sensitivityMouseY = 10f;
    public EventList onGet = new();
    public EventList onDrop = new();
    public EventList onDelayDrop = new();
    public EventList onClick = new();
    public EventList onCenter = new();
    public EventList onHand = new();
    public EventList onUse = new();
    public float scale = 1f;
    internal Vector3 oldScale;
    internal Vector3 handPosition;
    internal bool canOperate;
    public float operateDistance = 3f;
    internal bool geted;
    internal bool center;
    internal int oldLayer;
    internal int bagLayer = 12;
    public string text = "";
    public float delayGoods;
    internal bool used;

    /// <summary>Whether a pick-up has remembered the layer and scale that a drop gives back.</summary>
    internal bool remembered;

    protected override void OnStarted()
    {
        handPosition = new Vector3(-1.04f, -0.78f, 1.08f);
        // The hand holds one item at a time: room for it now, so that the first pick-up in play grows nothing.
        if (Scene.MainView?.Object.Find("Bags") is { } hand) hand.MakeRoomForChildren(hand.Children.Count + 1);
    }

    protected override void OnFrame()
    {
        var input = Input;
        bool clicked = input.Released("Click") && !Talk.HasClickButton(Scene);
        if (clicked) ClickHandling();
        if (!clicked && canOperate && geted && input.Released("Look")) zoom();
        if (center)
        {
            if (input.MouseHeld(0))
                Transform.RotateWorld(new Vector3(input.Axis("Mouse Y") * sensitivityMouseY, -(input.Axis("Mouse X") * sensitivityMouseX), 0f));
            float xt = input.Axis("Mouse XT"), yt = input.Axis("Mouse YT");
            if (xt != 0f || yt != 0f)
                Transform.RotateWorld(new Vector3(yt * sensitivityMouseY, -(xt * sensitivityMouseX), 0f));
        }
        if (geted)
        {
            if (input.Released("DropGoods") && !center) dropGoods();
            if (geted) return;
        }
        // With no main camera (switched off for a moment) nothing is within reach.
        canOperate = Scene.MainView is { } cam && Vector3.Distance(cam.Transform.Position, Transform.Position) < operateDistance;
    }

    protected override void OnClicked() => ClickHandling();

    private void ClickHandling()
    {
        if (geted)
        {
            zoom();
            return;
        }
        if (!canOperate) return;
        onClick.Invoke();
        if (delayGoods > 0f) CallLater(nameof(getGoods), delayGoods);
        else getGoods();
    }

    private void getGoods()
    {
        if (HeldItem.Find(Scene) is { } held) held.dropGoods();
        oldLayer = Object.Layer;
        SetLayer(Object, bagLayer);
        onGet.Invoke();
        oldScale = Transform.LocalScale;
        remembered = true;
        Object.SetParent(HandAnchor());
        Transform.LocalPosition = handPosition;
        Transform.LocalScale *= scale;
        Body().IsKinematic = true;
        geted = true;
    }

    private void zoom()
    {
        var cam = MainView();
        var player = Player(cam);
        if (center)
        {
            player.stop = false;
            cam.CullingMask = uint.MaxValue;
            Transform.LocalPosition = handPosition;
            center = false;
            if (cam.Get<Bloom>() is { } bloom) bloom.Enabled = true;
            onHand.Invoke();
        }
        else
        {
            player.stop = true;
            cam.CullingMask = CentredMask;
            Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            center = true;
            if (cam.Get<Bloom>() is { } bloom) bloom.Enabled = false;
            onCenter.Invoke();
        }
    }

    /// <summary>Drops the item from where it is held; nothing while it is at the centre.</summary>
    public void dropGoods()
    {
        if (center) return;
        // Only a pick-up remembers a layer and a scale: an item never picked up keeps its own.
        if (remembered) SetLayer(Object, oldLayer);
        geted = false;
        onDrop.Invoke();
        Object.SetParent(Player(MainView()).Object.Parent);
        if (remembered) Transform.LocalScale = oldScale;
        Body().IsKinematic = false;
        if (used) Object.Destroy();
    }

    /// <summary>Uses the item up: back to the hand if centred, <see cref="onUse"/>, then the drop, which destroys it.</summary>
    public void use()
    {
        used = true;
        if (center) zoom();
        onUse.Invoke();
        dropGoods();
    }

    private void delayDropGoods() => onDelayDrop.Invoke();

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Children)
            if (child.IsAlive && child.ActiveSelf) SetLayer(child, layer);
    }

    private Camera MainView() => Scene.MainView
        ?? throw new InvalidOperationException($"item '{Object.Path}' needs a main camera (an enabled camera tagged \"MainView\")");

    private SceneObject HandAnchor()
    {
        var cam = MainView();
        return cam.Object.Find("Bags")
            ?? throw new InvalidOperationException($"item '{Object.Path}' has no hand to go to: the main camera '{cam.Object.Path}' has no child named \"Bags\"");
    }

    private PlayerController Player(Camera cam) => cam.Object.FindAbove<PlayerController>()
        ?? throw new InvalidOperationException($"item '{Object.Path}' found no first-person controller on the main camera '{cam.Object.Path}' or above it");

    private RigidBody Body() => Get<RigidBody>()
        ?? throw new InvalidOperationException($"item '{Object.Path}' needs a rigid body on its object");
}
