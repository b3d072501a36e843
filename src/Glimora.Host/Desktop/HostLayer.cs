using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// A screen of the desktop host: a full-screen object on the host layer. While it shows, its backdrop takes
/// every press (as a phone activity in front of the engine's view does) and Escape goes to <see cref="Back"/>.
/// A screen is made on its layer (<see cref="HostLayer.Get{T}"/>): its constructor builds its widgets, hidden.
/// </summary>
public abstract class HostScreen
{
    public SceneObject Root { get; }
    public string Name { get; }
    protected HostLayer Layer { get; }
    protected DesktopHost Host => Layer.Host;

    protected HostScreen(string name, HostLayer layer)
    {
        Name = name;
        Layer = layer;
        Root = HostUi.Node(Name, layer.Root).Stretch();
        HostUi.Box(HostUi.Node("Backdrop", Root).Stretch(), HostUi.Mist);
        Root.SetActive(false);
    }

    public bool IsShowing => Root.IsAlive && Root.ActiveSelf;

    /// <summary>Called every frame while the screen shows.</summary>
    public virtual void Update() { }

    /// <summary>The back key or the header's arrow.</summary>
    public virtual void Back() { }

    /// <summary>Called when the screen is hidden (another replaces it, or the host closes its screens).</summary>
    public virtual void Hidden() { }
}

/// <summary>
/// The host's own layer: one root above every scene (canvas order 1000) that survives scene loads. One host
/// screen shows at a time; with none showing the layer draws nothing but toasts, and the app's frame is
/// seen and touched as it is.
/// </summary>
public sealed class HostLayer
{
    public const int SortOrder = 1000;

    readonly Dictionary<Type, HostScreen> screens = new();
    public SceneObject Root { get; }
    public DesktopHost Host { get; }
    public ToastView Toasts { get; }
    public HostScreen? Showing { get; private set; }

    // The frame the showing screen came up in, and the app's time scale from before a screen covered it.
    int shownFrame = -1;
    float coveredScale = -1;

    internal HostLayer(DesktopHost host)
    {
        Host = host;
        Root = new SceneObject("HostScreens");
        Root.Rect.StretchToParent();
        Root.AddComponent<Canvas>().SortOrder = SortOrder;
        Root.AddComponent<LayerDriver>().Layer = this;
        World.KeepAcrossScenes(Root);
        Toasts = ToastView.Create(this);
    }

    public bool IsAlive => Root.IsAlive;

    /// <summary>The screen of that kind, built the first time it is asked for (its constructor takes the layer).</summary>
    public T Get<T>() where T : HostScreen
    {
        if (!screens.TryGetValue(typeof(T), out var s))
        {
            try
            {
                s = Activator.CreateInstance(typeof(T), this) as T
                    ?? throw new InvalidOperationException($"{typeof(T).Name} is not a host screen made on a layer");
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            screens[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>The screen of that kind if it was built, else null.</summary>
    public T? Peek<T>() where T : HostScreen => screens.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Show<T>() where T : HostScreen
    {
        var s = Get<T>();
        Show(s);
        return s;
    }

    public void Show(HostScreen? screen)
    {
        if (Showing != null && Showing != screen)
        {
            var old = Showing;
            if (old.Root.IsAlive) old.Root.SetActive(false);
            Safe(old.Hidden, old.Name + " hidden");
        }
        if (screen != Showing) shownFrame = Time.FrameCount;
        Showing = screen;
        if (screen != null && screen.Root.IsAlive)
        {
            screen.Root.SetActive(true);
            Toasts.Object.SetAsLastSibling();
            Log.Info($"host: {screen.Name} screen");
        }
        Cover(screen != null);
    }

    /// <summary>
    /// On a phone the engine stops while an activity of the host is in front of it. Here the host's screens
    /// are drawn over the running scenes, so the scenes' time stops instead while one shows: a theme
    /// paused for the text editor, music picker or re-order screen does not play on (and end) under it.
    /// The host's screens run on unscaled time. The back key is the screen's alone meanwhile.
    /// </summary>
    void Cover(bool covered)
    {
        Input.BackGoesToHost = covered;
        if (covered && coveredScale < 0)
        {
            coveredScale = Time.Scale;
            Time.Scale = 0;
        }
        else if (!covered && coveredScale >= 0)
        {
            Time.Scale = coveredScale;
            coveredScale = -1;
        }
    }

    /// <summary>Gives the scenes their time back (the host is going away).</summary>
    internal void Uncover() => Cover(false);

    /// <summary>True while a host screen covers the app's scenes (their time is stopped).</summary>
    public bool CoversApp => coveredScale >= 0;

    QuestionCard? overApp;

    /// <summary>The question asked over the app's frame (no host screen under it), or null before the first.</summary>
    public QuestionCard? QuestionOverApp => overApp;

    /// <summary>
    /// Asks a question over whatever shows, the app's frame going on under it (its time is not stopped). The
    /// back key answers with the quiet choice and reaches nothing else meanwhile.
    /// </summary>
    public void AskOverApp(string question, string detail, string yesCaption, Action whenYes, string noCaption, string badge)
    {
        overApp ??= new QuestionCard(Root);
        Input.BackGoesToHost = true;
        void Answered() => Input.BackGoesToHost = Showing != null;
        overApp.Ask(question, detail, yesCaption, () => { Answered(); whenYes(); }, Answered, noCaption, badge);
        Toasts.Object.SetAsLastSibling();
        Log.Info($"host: asked \"{question}\"");
    }

    /// <summary>Takes away the question over the app unanswered: what it asked about is over (the video was made meanwhile).</summary>
    public void DismissQuestionOverApp()
    {
        if (overApp is not { IsShowing: true }) return;
        overApp.Hide();
        Input.BackGoesToHost = Showing != null;
    }

    /// <summary>Hides the host's screens: the app's frame shows again.</summary>
    public void HideAll() => Show(null);

    internal void Tick()
    {
        if (overApp is { IsShowing: true })
        {
            if (Input.GetKeyDown(Key.Escape)) { Input.TakeBack(); overApp.Back(); }
            return;
        }
        var s = Showing;
        if (s == null || !s.IsShowing) return;
        // A screen that came up in this frame (the app opened it on this very back press) does not also take it.
        if (Input.GetKeyDown(Key.Escape) && shownFrame != Time.FrameCount) Safe(s.Back, s.Name + " back");
        if (Showing == s) Safe(s.Update, s.Name + " update");
    }

    static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "host screen " + what); }
    }

    sealed class LayerDriver : Behaviour
    {
        public HostLayer? Layer;
        public override void OnUpdate() => Layer?.Tick();
    }
}

/// <summary>Short messages near the bottom of the window, one after another, fading in and out, above every screen.</summary>
public sealed class ToastView : Behaviour
{
    public const float ShortSeconds = 2f, LongSeconds = 3.5f, FadeSeconds = 0.25f;
    const float BoxHeight = 110, TextHeight = 96;

    readonly Queue<(string text, float seconds)> waiting = new();
    // Made with the view (Create).
    CanvasGroup? group;
    Text? label;
    float shownFor = -1, showFor;

    internal static ToastView Create(HostLayer layer)
    {
        var o = HostUi.Node("Toast", layer.Root).At(0, 170, 640, BoxHeight, 0.5f, 0f);
        var box = HostUi.Box(o, new Color(0.13f, 0.08f, 0.2f, 0.94f), 40, raycast: false);
        box.Shadow = 10;
        var view = o.AddComponent<ToastView>();
        view.group = o.AddComponent<CanvasGroup>();
        view.group.Alpha = 0;
        view.group.BlocksRaycasts = false;
        view.label = HostUi.Label(HostUi.Node("Text", o).At(0, 0, 600, TextHeight), "", 28, Color.White);
        return view;
    }

    /// <summary>The text showing now, or null.</summary>
    public string? Current => shownFor >= 0 ? label?.Content : null;

    /// <summary>Every toast shown so far (newest last).</summary>
    public List<string> History { get; } = new();

    public void Show(string text, int duration)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        // The same words twice in a row are one toast, as the user reads them.
        if (waiting.Count > 0 && waiting.Last().text == text) return;
        waiting.Enqueue((text, duration == HostToast.LENGTH_LONG ? LongSeconds : ShortSeconds));
        History.Add(text);
    }

    public override void OnUpdate()
    {
        if (group == null || label == null) return;
        if (shownFor < 0)
        {
            if (waiting.Count == 0) return;
            var (text, seconds) = waiting.Dequeue();
            label.Content = HostUi.Shorten(text, 160);
            FitToText(label);
            showFor = seconds;
            shownFor = 0;
            Object.SetAsLastSibling();
        }
        shownFor += Math.Min(Time.UnscaledDelta, 0.1f);
        float a = Math.Min(shownFor, showFor - shownFor) / FadeSeconds;
        group.Alpha = Math.Clamp(a, 0f, 1f);
        if (shownFor >= showFor) { shownFor = -1; group.Alpha = 0; }
    }

    // Two lines fit the toast as made; a longer text (a video's path) makes it taller instead of losing its last lines.
    void FitToText(Text text)
    {
        float height = Math.Max(TextHeight, text.PreferredHeight + 4);
        text.Rect.SizeDelta = new System.Numerics.Vector2(text.Rect.SizeDelta.X, height);
        Object.Rect.SizeDelta = new System.Numerics.Vector2(Object.Rect.SizeDelta.X, height + BoxHeight - TextHeight);
    }
}
