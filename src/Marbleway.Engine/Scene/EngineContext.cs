namespace Marbleway.Engine;

/// <summary>
/// One running engine: the scene, clock, physics, input, drawing, UI, audio and platform
/// services. The context of the calling thread is <see cref="Current"/>; the engine's static
/// facades (Time, Input, Physics, PlayerPrefs, ...) read it.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? _current;

    private int? _pendingSceneLoad;
    private GameObject? _host;
    private bool _disposed;

    public EngineContext(EngineOptions options)
    {
        Options = options;
        // A frame loop wants short pauses: full collections run in the background, never blocking a frame.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var previous = _current;
        _current = this;
        try
        {
            Log = new LogRecord();
            Platform = new PlatformServices(this, options);
            if (options.LogToFile) Log.OpenFile(Path.Combine(Platform.DataDir, "log.txt"));
            Time = new TimeState();
            Scene = new SceneRuntime(this);
            Routines = new CoroutineScheduler(this);
            Dispatcher = new MainThreadDispatcher(this);
            Input = new InputManager(this, options);
            Physics = new PhysicsWorld(this);
            Render = new RenderSystem(this, options);
            Ui = new UiSystem(this);
            Audio = new AudioSystem(this, options);
            MainThreadId = Environment.CurrentManagedThreadId;
        }
        catch (Exception e)
        {
            // The log file is open by now (unless the data folder failed): it says why the game stopped.
            Log?.Write(LogType.Error, $"the game cannot start: {e.Message}");
            Log?.Dispose();
            _current = previous;
            throw;
        }
    }

    public static EngineContext? Current => _current;

    public static EngineContext Require() =>
        _current ?? throw new InvalidOperationException("no engine context on this thread");

    public EngineOptions Options { get; }

    public LogRecord Log { get; }

    public PlatformServices Platform { get; }

    public TimeState Time { get; }

    public SceneRuntime Scene { get; }

    public CoroutineScheduler Routines { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public InputManager Input { get; }

    public PhysicsWorld Physics { get; }

    public RenderSystem Render { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public int MainThreadId { get; }

    public bool Headless => Options.Headless;

    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>Set by Application.Quit; the app's loop ends when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>A hidden object that owns routines queued from other threads.</summary>
    internal Behaviour Host
    {
        get
        {
            if (_host is null || _host.Destroyed)
            {
                _host = new GameObject("[engine]");
                _host.AddComponent<EngineHostBehaviour>();
                Object.DontDestroyOnLoad(_host);
            }
            return _host.GetComponent<EngineHostBehaviour>()!;
        }
    }

    /// <summary>Makes this the context of the calling thread (tests that switch hosts).</summary>
    public void MakeCurrent() => _current = this;

    internal void RequestSceneLoad(int index)
    {
        if (SceneManager.Lookup(index) is null) throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");
        _pendingSceneLoad = index;
    }

    /// <summary>Replaces the scene at once; objects kept across loads stay.</summary>
    public void LoadSceneNow(int index)
    {
        var entry = SceneManager.Lookup(index) ?? throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");
        _pendingSceneLoad = null;
        Scene.UnloadScene();
        ActiveScene = new Scene(entry.Name, index);
        // Awake runs once the whole scene stands, so components find their peers by type.
        Scene.BeginDeferAwake();
        try
        {
            entry.Build();
        }
        finally
        {
            Scene.EndDeferAwake();
        }
    }

    public void LoadSceneNow(string name)
    {
        var index = SceneManager.IndexOf(name);
        if (index < 0)
        {
            GameContentAttribute.RegisterLoadedContent();
            index = SceneManager.IndexOf(name);
        }
        if (index < 0) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        LoadSceneNow(index);
    }

    /// <summary>One frame, its stages always in the same order.</summary>
    public void RunFrame(float dt)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineContext));
        _current = this;
        var t = Time;
        t.unscaledDeltaTime = dt;
        t.deltaTime = dt * t.timeScale;
        // A requested single step moves the frame clock by exactly that step, so frame-driven
        // motion stays in step with the physics.
        var requested = t.RequestedSteps;
        t.RequestedSteps = 0;
        if (requested > 0) t.deltaTime += requested * t.fixedDeltaTime;
        t.unscaledTime += dt;
        t.frameCount++;

        Input.Poll(dt);
        Dispatcher.Drain();

        // Fixed steps: FixedUpdate, physics, contact calls, then WaitForFixedUpdate routines.
        Scene.RunStarts();
        t.FixedAccumulator += t.deltaTime;
        var steps = 0;
        while (t.FixedAccumulator >= t.fixedDeltaTime * 0.9999 && steps < t.maxFixedStepsPerFrame)
        {
            t.InFixedStep = true;
            var stepped = true;
            try
            {
                Scene.RunFixedUpdate();
                stepped = StepPhysics(t.fixedDeltaTime);
                if (stepped) Physics.DispatchCallbacks();
            }
            finally
            {
                t.InFixedStep = false;
            }
            if (!stepped)
            {
                // No further steps this frame: the listeners have had their chance to mend the world.
                t.FixedAccumulator = 0f;
                break;
            }
            Routines.ResumeFixed();
            t.FixedAccumulator -= t.fixedDeltaTime;
            steps++;
        }
        if (steps == t.maxFixedStepsPerFrame) t.FixedAccumulator = Math.Min(t.FixedAccumulator, t.fixedDeltaTime);

        t.time += t.deltaTime;
        // Components and routines guard their own calls; these stages are guarded here, so one
        // fault costs at most the rest of its stage, never the frame loop.
        try
        {
            Ui.ProcessEvents();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Scene.RunStarts();
        Scene.RunUpdate();
        Routines.ResumeFrame();
        Scene.RunLateUpdate();
        try
        {
            Audio.Update();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Scene.RunDestroyQueue();

        try
        {
            Render.Render();
            Routines.ResumeEndOfFrame();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            try
            {
                Render.Present();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Scene.RunDestroyQueue();

        if (_pendingSceneLoad is { } next) LoadSceneNow(next);
    }

    /// <summary>Raised on the main thread after a physics step threw; the exception is already logged.</summary>
    internal event Action<Exception>? PhysicsStepFailed;

    private bool StepPhysics(float dt)
    {
        try
        {
            Physics.Step(dt);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            foreach (var listener in PhysicsStepFailed?.GetInvocationList() ?? [])
            {
                try
                {
                    ((Action<Exception>)listener)(e);
                }
                catch (Exception inner)
                {
                    Debug.LogException(inner);
                }
            }
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = _current;
        _current = this;
        try
        {
            Scene.DestroyAll();
            Audio.Dispose();
            Ui.Dispose();
            Render.Dispose();
            Physics.Dispose();
            Platform.Dispose();
            Log.Dispose();
        }
        finally
        {
            _current = previous == this ? null : previous;
        }
    }

    private sealed class EngineHostBehaviour : Behaviour
    {
    }
}
