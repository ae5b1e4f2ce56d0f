namespace Slingline.Platform.Animation;

/// <summary>
/// A controller as a content file, "content/animators/NAME.json": its states (the first is the
/// default unless <see cref="defaultState"/> says otherwise), then its transitions in the order they
/// are tried, those without a "from" taken from any state and tried before the current state's own.
/// </summary>
public sealed class AnimatorControllerFile
{
    public string? defaultState;
    public List<StateEntry> states = new();
    public List<TransitionEntry> transitions = new();

    public sealed class StateEntry
    {
        public string name = "";
        /// <summary>Seconds of one run at speed 1.</summary>
        public float length = 1f;
        public bool loop = true;
        public float speed = 1f;
    }

    public sealed class TransitionEntry
    {
        /// <summary>The state it leaves; none: any state.</summary>
        public string? from;
        public string to = "";
        /// <summary>All must hold for the transition to be taken.</summary>
        public List<ConditionEntry> conditions = new();
        public float duration = 0.1f;
        public bool hasExitTime;
        public float exitTime = 1f;
        public bool canTransitionToSelf;
    }

    public sealed class ConditionEntry
    {
        public string parameter = "";
        public AnimatorConditionMode mode;
    }

    /// <summary>Lets the world's assets name controllers ("animators/NAME.json").</summary>
    public static void RegisterLoader(AssetStore assets) => assets.RegisterLoader("animators", Read);

    /// <summary>Reads a controller file; a broken one gives a <see cref="SceneFormatException"/> naming the file and the place.</summary>
    public static AnimatorController Read(World world, string path, string name)
        => SceneFile.ReadData<AnimatorControllerFile>(world, path).Build(path, name);

    AnimatorController Build(string path, string name)
    {
        void Fail(string at, string problem) => throw new SceneFormatException(path, at, problem);
        static bool Seconds(float v) => float.IsFinite(v) && v >= 0;

        var c = new AnimatorController { Name = name };
        if (states.Count == 0) Fail("$.states", "a controller needs at least one state");
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            var at = $"$.states[{i}]";
            if (string.IsNullOrEmpty(s.name)) Fail(at + ".name", "a state needs a name");
            if (c.GetState(s.name) != null) Fail(at + ".name", $"a second state named '{s.name}'");
            if (!Seconds(s.length)) Fail(at + ".length", $"{s.length} is not a length in seconds (0 or more)");
            if (!float.IsFinite(s.speed)) Fail(at + ".speed", $"{s.speed} is not a speed");
            c.AddState(s.name, s.length, s.loop, s.speed);
        }
        string Known(string state, string at)
        {
            if (c.GetState(state) == null)
                Fail(at, $"no state named '{state}'{Spelling.Suggest(state, c.States.Select(s => s.Name))}");
            return state;
        }
        if (defaultState != null) c.DefaultState = Known(defaultState, "$.defaultState");
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            var at = $"$.transitions[{i}]";
            var to = Known(t.to, at + ".to");
            if (!Seconds(t.duration)) Fail(at + ".duration", $"{t.duration} is not a duration in seconds (0 or more)");
            if (!float.IsFinite(t.exitTime)) Fail(at + ".exitTime", $"{t.exitTime} is not a normalised time");
            var conditions = new AnimatorCondition[t.conditions.Count];
            for (int k = 0; k < conditions.Length; k++)
            {
                var p = t.conditions[k];
                if (string.IsNullOrEmpty(p.parameter)) Fail($"{at}.conditions[{k}].parameter", "a condition needs a parameter");
                conditions[k] = new AnimatorCondition(p.parameter, p.mode);
            }
            var made = t.from == null ? c.AddAnyStateTransition(to, conditions) : c.AddTransition(Known(t.from, at + ".from"), to, conditions);
            made.Duration = t.duration;
            made.HasExitTime = t.hasExitTime;
            made.ExitTime = t.exitTime;
            made.CanTransitionToSelf = t.canTransitionToSelf;
        }
        return c;
    }
}
