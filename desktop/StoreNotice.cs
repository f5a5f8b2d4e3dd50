using System.Numerics;
using PUi = NearMiss.Platform.Interface.Ui;

namespace NearMiss.Desktop;

/// <summary>
/// A band across the top of the window saying, once per launch, that the profile store had a fault: progress that
/// will not be saved, or a store that was set aside. It lets clicks through and leaves after a while.
/// </summary>
internal sealed class StoreNotice : Behaviour
{
    public const float ShownSeconds = 14f;
    public const int SortingOrder = 1000;

    private float shownAt;

    /// <summary>The title the player reads for a kind of fault.</summary>
    public static string Title(StoreFault kind) => kind == StoreFault.SetAside
        ? "SAVED PROGRESS COULD NOT BE READ: A FRESH PROFILE BEGINS"
        : "YOUR PROGRESS WILL NOT BE SAVED";

    /// <summary>Shows the notice for the store's fault; nothing when the store is sound.</summary>
    public static StoreNotice? ShowIfFaulty()
    {
        if (PrefStore.Fault is not { } fault) return null;
        var canvas = PUi.Canvas("Store Notice", SortingOrder);
        DontDestroyOnLoad(canvas.SceneObject);
        var band = PUi.Panel(canvas.Transform, "Band", UiPlace.At(Anchor.Top, 0, -20, 1500, 150), new Color(0.45f, 0.06f, 0.06f, 0.94f), 24);
        band.OutlineColor = new Color(1f, 0.55f, 0.5f, 0.6f); band.OutlineWidth = 3;
        band.ShadowColor = new Color(0, 0, 0, 0.45f); band.ShadowOffset = new Vector2(0, -6);
        band.RaycastTarget = false;
        var title = PUi.Label(band.Transform, "Title", UiPlace.At(Anchor.Top, 0, -14, 1440, 54), Title(PrefStore.FaultKind), 40, bold: true);
        title.ShrinkToFit = true;
        var detail = PUi.Label(band.Transform, "Detail", UiPlace.At(Anchor.Bottom, 0, 12, 1440, 70), fault, 24, color: new Color(1f, 0.88f, 0.86f, 1f));
        detail.Wrap = true;
        detail.ShrinkToFit = true;
        detail.OutlineWidth = 0;
        var notice = canvas.SceneObject.AddComponent<StoreNotice>();
        notice.shownAt = Time.RealtimeSinceStartup;
        return notice;
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup - shownAt >= ShownSeconds) Destroy(SceneObject);
    }
}
