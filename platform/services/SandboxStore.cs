using System.Numerics;

namespace NearMiss.Platform.Services;

/// <summary>One purchase the game asked the store for.</summary>
public sealed record StorePurchase(string ProductId, string Title, string Price)
{
    internal Action<bool>? Completed;
}

/// <summary>
/// The local store: there is no payment provider. A purchase opens a dialog above every canvas, marked as a test
/// purchase, naming the product and its price; nothing is charged. The game's completion runs with true only when
/// the player confirms there, with false when they cancel. Tests call <see cref="UseScripted"/>: no dialog is drawn,
/// every request is recorded, and the test confirms or cancels by hand.
/// </summary>
public static class SandboxStore
{
    public const int DialogSortingOrder = 32500;
    public const string Mark = "Test purchase · no money is charged";

    private static StorePurchase? pending;
    private static SceneObject? view;
    private static bool scripted;
    private static readonly List<StorePurchase> requests = new();

    static SandboxStore() => Engine.RegisterResetHook(Reset);

    /// <summary>The purchase waiting for the player's answer, or null.</summary>
    public static StorePurchase? Pending => pending;
    /// <summary>Every purchase asked for in this launch, in order.</summary>
    public static IReadOnlyList<StorePurchase> Requests => requests;
    /// <summary>The dialog on screen, or null (always null while scripted).</summary>
    public static SceneObject? Dialog => view.Exists() ? view : null;
    public static bool IsScripted => scripted;

    /// <summary>From now on in this launch no dialog is drawn; the test answers with <see cref="Confirm"/> or <see cref="Cancel"/>.</summary>
    public static void UseScripted()
    {
        CloseView();
        scripted = true;
    }

    /// <summary>
    /// Asks the player to buy a product. <paramref name="completed"/> runs once: true when they confirm, false when
    /// they cancel or another purchase is already open.
    /// </summary>
    public static void Purchase(string productId, string title, string price, Action<bool> completed)
    {
        var request = new StorePurchase(productId ?? "", title ?? "", price ?? "") { Completed = completed };
        requests.Add(request);
        if (pending != null)
        {
            Log.Info($"store: {request.ProductId} not offered: another purchase is open");
            Finish(request, false);
            return;
        }
        pending = request;
        Log.Info($"store: test purchase of {request.ProductId} opened");
        if (!scripted) view = CreateView(request);
    }

    /// <summary>The player confirms the open purchase; false when none is open.</summary>
    public static bool Confirm() => Answer(true);

    /// <summary>The player cancels the open purchase; false when none is open.</summary>
    public static bool Cancel() => Answer(false);

    private static bool Answer(bool bought)
    {
        var request = pending;
        if (request == null) return false;
        pending = null;
        CloseView();
        Log.Info($"store: test purchase of {request.ProductId} {(bought ? "confirmed" : "cancelled")}");
        Finish(request, bought);
        return true;
    }

    private static void Finish(StorePurchase request, bool bought)
    {
        var done = request.Completed;
        request.Completed = null;
        try { done?.Invoke(bought); }
        catch (Exception e) { Log.Error($"store: the completion of {request.ProductId} threw: {e.Message}"); }
    }

    private static void Reset()
    {
        pending = null;
        view = null;
        scripted = false;
        requests.Clear();
    }

    private static void CloseView()
    {
        if (!view.Exists()) { view = null; return; }
        var v = view!;
        view = null;
        v.SetActive(false);
        EngineObject.Destroy(v);
    }

    // ---- the dialog ----

    private static SceneObject CreateView(StorePurchase request)
    {
        var canvas = Ui.Canvas("Sandbox Store (Purchase)", DialogSortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        var root = canvas.Transform;
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.78f)); // takes every pointer

        var sheet = Ui.Panel(root, "Sheet", UiPlace.Centered(0, 0, 1100, 600), new Color(0.95f, 0.95f, 0.97f, 1f), 36);
        sheet.Gradient = GradientDirection.Vertical; sheet.GradientColor = new Color(0.82f, 0.85f, 0.92f, 1f);
        sheet.ShadowColor = new Color(0, 0, 0, 0.5f); sheet.ShadowOffset = new Vector2(0, -10);
        var s = sheet.Transform;
        var ink = new Color(0.08f, 0.1f, 0.16f, 1f);

        var strip = Ui.Panel(s, "Mark Strip", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 70), new Color(0.16f, 0.35f, 0.75f, 1f), 36);
        strip.RaycastTarget = false;
        Ui.Label(strip.Transform, "Mark", UiPlace.Fill(8), Mark, 32, bold: true).OutlineWidth = 0;

        Ui.Label(s, "Store", UiPlace.At(Anchor.Top, 0, -100, 1000, 50), "SANDBOX STORE", 34, bold: true, color: new Color(0.3f, 0.34f, 0.45f, 1f)).OutlineWidth = 0;
        var title = Ui.Label(s, "Title", UiPlace.At(Anchor.Top, 0, -160, 1000, 100), request.Title, 76, bold: true, color: ink);
        title.OutlineWidth = 0; title.ShrinkToFit = true; title.MinFontSize = 40;
        Ui.Label(s, "Price", UiPlace.At(Anchor.Top, 0, -270, 1000, 70), request.Price, 56, bold: true, color: new Color(0.12f, 0.5f, 0.15f, 1f)).OutlineWidth = 0;
        Ui.Label(s, "Product", UiPlace.At(Anchor.Top, 0, -340, 1000, 44), "Product: " + request.ProductId, 30, color: new Color(0.3f, 0.34f, 0.45f, 1f)).OutlineWidth = 0;

        var cancel = Ui.Button(s, "Cancel", UiPlace.At(Anchor.Bottom, -230, 50, 400, 110), "CANCEL", color: Ui.Palette.Danger, bottomColor: Ui.Palette.DangerDark, fontSize: 46);
        cancel.OnClick.AddListener(() => Cancel());
        var buy = Ui.Button(s, "Confirm", UiPlace.At(Anchor.Bottom, 230, 50, 400, 110), "BUY", color: Ui.Palette.Go, bottomColor: Ui.Palette.GoDark, fontSize: 46);
        buy.OnClick.AddListener(() => Confirm());

        // A dialog over the shop: the keyboard and the pad drive it, starting on the buy button, and Escape (the pad's B)
        // cancels the purchase without reaching the shop behind it.
        var scope = canvas.SceneObject.AddComponent<ModalScope>();
        scope.DefaultSelection = buy;
        scope.DismissOnCancel = true;
        scope.OnDismiss.AddListener(() => Cancel());
        buy.Select();
        return canvas.SceneObject;
    }
}
