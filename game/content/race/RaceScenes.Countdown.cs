/*
 * Builds the countdown canvas with one hidden label per entry of CountSteps, and a single clip
 * that shows them in turn. The entry names serve both as the labels' object names and as the
 * clip's track paths, so the two must stay equal. The clip plays on Orvo_UICountDown.CountTrigger,
 * and the controller is kept in a static field for reuse by later builds.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The countdown before the start: READY, 3, 2, 1, GO!</summary>
public static partial class RaceScenes
{
    private static readonly (string name, string text)[] CountSteps =
        { ("Ready", "READY"), ("Three", "3"), ("Two", "2"), ("One", "1"), ("Go", "GO!") };

    private static AnimatorController? countController;

    /// <summary>READY, 3, 2, 1 over the controller's four seconds of countdown, then GO! as control is given.</summary>
    private static AnimatorController CountDownController()
    {
        if (countController != null) return countController;
        var clip = new AnimationClip("Count");
        for (int i = 0; i < CountSteps.Length; i++)
        {
            string path = CountSteps[i].name;
            // Step i starts at second i and lasts one second, except the last: GO! runs from 4 to
            // 4.9, which is also the clip's length.
            float t0 = i, t1 = i == CountSteps.Length - 1 ? i + 0.9f : i + 1f;
            // The key at 0 keeps later steps hidden until their turn: "3" is off at 0, on at 1 and
            // off again at 2.
            clip.Track(path, AnimatedProperty.Active,
                new Keyframe(0f, i == 0 ? 1f : 0f, Ease.Step), new Keyframe(t0, 1f, Ease.Step), new Keyframe(t1, 0f, Ease.Step));
            float pop = i == 0 ? 1.25f : 2.1f;
            // Index 4 is GO!, which grows as it fades while the others shrink. Here and in
            // BuildCountDown the literal must follow if CountSteps changes length.
            clip.Track(path, AnimatedProperty.Scale,
                new Keyframe(t0, pop), new Keyframe(t0 + 0.28f, 1f, Ease.BackOut), new Keyframe(t1, i == 4 ? 1.35f : 0.92f, Ease.EaseIn));
            clip.Track(path, AnimatedProperty.GraphicAlpha,
                new Keyframe(t0, 0f), new Keyframe(t0 + 0.12f, 1f), new Keyframe(t1 - 0.18f, 1f), new Keyframe(t1, 0f, Ease.EaseIn));
        }
        clip.Length = CountSteps.Length - 0.1f;
        countController = new AnimatorController("CountDown").OnTrigger(Orvo_UICountDown.CountTrigger, clip);
        return countController;
    }

    private static void BuildCountDown()
    {
        var canvas = Ui.Canvas("CountDown Canvas", CountDownSortingOrder);
        var root = Ui.Rect(canvas.Transform, "CountDown", UiPlace.Centered(0, 90, 900, 360));
        for (int i = 0; i < CountSteps.Length; i++)
        {
            var (name, text) = CountSteps[i];
            bool word = i == 0;
            var label = Ui.Label(root, name, UiPlace.Fill(), text, word ? 120 : i == 4 ? 230 : 260, bold: true,
                color: i == 4 ? Ui.Palette.Go : word ? Ui.Palette.Text : Gold);
            label.OutlineWidth = 6;
            label.ShadowColor = new Color(0, 0, 0, 0.55f);
            label.ShadowOffset = new Vector2(0, -10);
            // Stays hidden until the clip's Active track turns it on.
            label.SceneObject.SetActive(false);
        }
        var animator = root.SceneObject.AddComponent<Animator>();
        animator.Controller = CountDownController();
        root.SceneObject.AddComponent<Orvo_UICountDown>();
    }
}
