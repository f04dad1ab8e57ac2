using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>A fresh headless engine per test, with its folders in a temporary directory.</summary>
internal sealed class EngineFixture : IDisposable
{
    public const float Dt = 0.1f;

    /// <param name="launcher">What opens URLs.</param>
    /// <param name="cullOverdraw">Draws go through an <see cref="OverdrawCuller"/> before the recording device, as in the window.</param>
    /// <param name="graphics">A graphics device in place of the headless one (<see cref="Graphics"/> then records nothing).</param>
    public EngineFixture(IUrlLauncher? launcher = null, bool cullOverdraw = false, IGraphicsDevice? graphics = null)
    {
        Log.ToStandardError = false;
        Probe.Sink = Journal;
        Root = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
        BackendSet headless = BackendSet.CreateHeadless(1280, 800);
        Graphics = (HeadlessGraphicsDevice)headless.Graphics;
        IGraphicsDevice device = graphics ?? Graphics;
        Backends = cullOverdraw || graphics is not null
            ? new BackendSet(headless.Window, cullOverdraw ? new OverdrawCuller(device) : device, headless.Input)
            : headless;
        Engine = new Engine(new EngineOptions
        {
            Backends = Backends,
            Paths = AppPaths.UnderRoot(Root),
            Version = "1.2.3",
            UrlLauncher = launcher,
            NetworkProbe = () => NetworkUp,
        });
    }

    public Engine Engine { get; }

    public BackendSet Backends { get; }

    public string Root { get; }

    public bool NetworkUp { get; set; } = true;

    public HeadlessWindow Window => (HeadlessWindow)Backends.Window;

    /// <summary>The recording device (behind the culler when there is one).</summary>
    public HeadlessGraphicsDevice Graphics { get; }

    public HeadlessInputDevice Input => (HeadlessInputDevice)Backends.Input;

    public List<string> Journal { get; } = [];

    public static Probe AddProbe(SceneObject o) => o.AddComponent<Probe>();

    /// <summary>An object named <paramref name="name"/> with a probe whose journal is <see cref="Journal"/>.</summary>
    public Probe NewProbe(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active)
        {
            o.SetActive(false);
        }

        if (parent is not null)
        {
            o.transform.SetParent(parent, false);
        }

        return AddProbe(o);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
