/*
 * Covers two parts of the engine that hold state for the whole process: the table of named buttons
 * in `Input`, and the services registered with `Engine`. The button tests press simulated keys on
 * a host and step a frame before asking, since button state follows the frame. The service test
 * records the engine's hooks in a static journal and compares their order with the calls made on
 * the host. State left by one launch matters in both, so they also check what a new launch resets
 * and what stays registered.
 */
namespace NearMiss.Tests.Platform;

public class InputButtonTests
{
    /// <summary>
    /// The keys expected for each button after a game launch. Their order carries no meaning, as
    /// the test sorts both sides, except that the first key is also used to check the release.
    /// </summary>
    public static TheoryData<string, KeyCode[]> GameButtons => new()
    {
        { "Horn", new[] { KeyCode.H, KeyCode.JoystickY } },
        { "Nitro", new[] { KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickRB } },
        { "Brake", new[] { KeyCode.Space, KeyCode.JoystickX } },
        { "ChangeCamera", new[] { KeyCode.C, KeyCode.JoystickBack } },
        { "Pause", new[] { KeyCode.Escape, KeyCode.JoystickStart, KeyCode.P } },
        { "Submit", new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickA } },
        { "Cancel", new[] { KeyCode.Escape, KeyCode.JoystickB } },
        { "SteerLeft", new[] { KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickLeft } },
        { "SteerRight", new[] { KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickRight } },
        { "Accelerate", new[] { KeyCode.UpArrow, KeyCode.W } },
        { "BrakeReverse", new[] { KeyCode.DownArrow, KeyCode.S } },
    };

    [Theory]
    [MemberData(nameof(GameButtons))]
    public void EachKeyOfAGameButtonHoldsItAndNoOtherKeyDoes(string name, KeyCode[] keys)
    {
        using var host = TestHost.Game();
        Assert.Equal(keys.OrderBy(k => k), Input.ButtonKeys(name)!.OrderBy(k => k));
        // Walks the keys strictly between `None` and `Count`, so a stray binding on a key outside
        // the list fails as well.
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            // Releasing and stepping a frame first makes each press a new one; without it
            // `GetButtonDown` could not be told apart from a key still held.
            host.Input.ReleaseAll();
            host.Frame();
            host.Input.Press(k);
            host.Frame();
            Assert.Equal(keys.Contains(k), Input.GetButton(name));
            Assert.Equal(keys.Contains(k), Input.GetButtonDown(name));
        }
        host.Input.ReleaseAll();
        host.Input.Press(keys[0]);
        host.Frame();
        host.Input.Release(keys[0]);
        // `GetButtonUp` needs a frame in which the key was down followed by one in which it is up,
        // hence the two steps.
        host.Frame();
        Assert.True(Input.GetButtonUp(name));
    }

    [Fact]
    public void ABareLaunchKnowsOnlyTheInterfaceAndAxisButtonsAndEveryLaunchStartsFromThem()
    {
        using (var host = TestHost.Bare())
        {
            Assert.Equal(new[] { "Accelerate", "BrakeReverse", "Cancel", "SteerLeft", "SteerRight", "Submit" },
                Input.ButtonNames.OrderBy(n => n, StringComparer.Ordinal));
            // Left Shift holds Nitro in a game launch, but a bare launch has no such button, so
            // the query answers false instead of throwing.
            host.Input.Press(KeyCode.LeftShift);
            host.Frame();
            Assert.False(Input.GetButton("Nitro"), "an unknown button is never held");

            Input.DefineButton("Nitro", KeyCode.N);
            Input.DefineButton("Cancel", KeyCode.Backspace);
            // Defining a button does not press it; it reads as held once its key is down and a
            // frame has passed.
            Assert.False(Input.GetButton("Nitro"));
            host.Input.Press(KeyCode.N);
            host.Input.Press(KeyCode.Backspace);
            host.Frame();
            Assert.True(Input.GetButton("Nitro"));
            Assert.True(Input.GetButtonDown("Cancel"));
            Assert.True(Input.RemoveButton("Nitro"));
            Assert.False(Input.GetButton("Nitro"));
            // `None` and `Count` are the bounds just outside the usable keys, and both are
            // refused.
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.DefineButton("Bad", KeyCode.None));
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.DefineButton("Bad", KeyCode.Count));
        }
        // A second launch must undo the first one's changes: Cancel is back on its two default
        // keys and Nitro is unknown again, which `ButtonKeys` reports as null.
        using (TestHost.Bare())
        {
            Assert.Equal(new[] { KeyCode.Escape, KeyCode.JoystickB }, Input.ButtonKeys("Cancel"));
            Assert.Null(Input.ButtonKeys("Nitro"));
        }
    }

    [Fact]
    public void TheTableKeepsItsOwnCopyOfTheKeys()
    {
        using var host = TestHost.Bare();
        var keys = new[] { KeyCode.N };
        Input.DefineButton("Nitro", keys);
        // Changing the caller's array after the definition must not rebind the button: M stays
        // without effect and N is still listed.
        keys[0] = KeyCode.M;
        host.Input.Press(KeyCode.M);
        host.Frame();
        Assert.False(Input.GetButton("Nitro"));
        Assert.Equal(new[] { KeyCode.N }, Input.ButtonKeys("Nitro"));
    }
}

public class EngineServiceTests
{
    /// <summary>Journals the engine's hooks while a test listens (services stay registered for the process).</summary>
    private sealed class Journal : IEngineService
    {
        /// <summary>
        /// One shared instance, because a registration outlasts the test; the same object can then
        /// be registered again without adding a second listener.
        /// </summary>
        public static readonly Journal Instance = new();
        public readonly List<string> Calls = new();
        public bool Listening;
        /// <summary>
        /// Hooks from hosts of other tests arrive here too and are ignored unless the flag is up.
        /// </summary>
        private void Add(string call) { if (Listening) Calls.Add(call); }
        public void Reset() => Add("reset");
        public void BeforeSceneLoad() => Add("scene load");
        public void ApplicationPause(bool paused) => Add($"pause {paused}");
        public void ApplicationFocus(bool focused) => Add($"focus {focused}");
        public void ApplicationQuit() => Add("quit");
        public void AfterFrame() => Add("frame end");
    }

    [Fact]
    public void ARegisteredServiceHearsEveryHookOnceAndTheStoreStillSavesOnThem()
    {
        Engine.RegisterService(Journal.Instance);
        // The second registration must be ignored, or each hook would appear twice in the list
        // below.
        Engine.RegisterService(Journal.Instance);
        var j = Journal.Instance;
        j.Calls.Clear();
        // Raised before the host is created, so that the launch's own "reset" is caught as the
        // first entry. The finally block lowers it even when an assertion fails.
        j.Listening = true;
        try
        {
            using var host = TestHost.Bare();
            SceneManager.Register(0, "Empty", _ => { });
            host.Frame();
            PrefStore.SetInt("probe", 1);
            host.SendFocus(false);
            Assert.False(PrefStore.IsDirty, "losing focus saves the store");
            host.SendFocus(true);
            host.SendPause(true);
            host.SendPause(false);
            host.LoadScene("Empty");
            host.Quit();
            // One `Frame` call gives one "frame end"; the focus, pause, scene and quit calls each
            // reach the service directly, without a further frame.
            Assert.Equal(new[] { "reset", "frame end", "focus False", "focus True", "pause True", "pause False", "scene load", "quit" }, j.Calls);
        }
        finally { j.Listening = false; }
    }
}
