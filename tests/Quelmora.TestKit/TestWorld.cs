using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;

namespace Quelmora.TestKit;

/// <summary>
/// A headless world for tests: a manual clock, a private data folder, an in-memory log, and scripted input
/// (press, drag, release, type) applied frame by frame as a person would.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool ownsDataFolder;

    public TestWorld(float frameSeconds = 1f / 60f, string? dataFolder = null, string? contentFolder = null, LogLevel logLevel = LogLevel.Debug)
    {
        FrameSeconds = frameSeconds;
        ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quelmora-test-").FullName;
        Clock = new ManualClock();
        Engine = new Engine(Clock, new EngineOptions { DataFolder = DataFolder, ContentFolder = contentFolder, LogLevel = logLevel });
        Engine.Log.AddSink(LogSink);
        Engine.Application.UrlOpener = url =>
        {
            OpenedUrls.Add(url);
            return true;
        };
        // No test starts the system's opener by accident; a test that opens a folder names its own program.
        Engine.Application.OpenerProgram = () => null;
        Engine.Screen.SetSize(1334, 750);
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink LogSink { get; } = new(capacity: 10_000);

    public string DataFolder { get; }

    /// <summary>Real seconds each <see cref="Step"/> advances the clock by.</summary>
    public float FrameSeconds { get; set; }

    public List<string> OpenedUrls { get; } = [];

    public InputState Input => Engine.Input;

    /// <summary>Runs frames, advancing the clock by <see cref="FrameSeconds"/> before each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        Step(Math.Max(frames, 1));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void LoadScene(int buildIndex)
    {
        Engine.Scenes.LoadScene(buildIndex);
        Step();
    }

    // ---- pointer (window pixels, origin top-left) ----

    public void MouseMove(Vector2 position, int frames = 1)
    {
        Input.SetMousePosition(position);
        Step(frames);
    }

    public void MouseDown(Vector2 position, int button = 0)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(button, true);
        Step();
    }

    public void MouseUp(Vector2 position, int button = 0)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(button, false);
        Step();
    }

    /// <summary>Presses, moves in even steps over <paramref name="frames"/> frames, and releases.</summary>
    public void MouseDrag(Vector2 from, Vector2 to, int frames = 10, int button = 0)
    {
        MouseDown(from, button);
        for (int i = 1; i <= frames; i++)
        {
            MouseMove(Vector2.Lerp(from, to, i / (float)frames));
        }

        MouseUp(to, button);
    }

    public void Click(Vector2 position)
    {
        MouseDown(position);
        MouseUp(position);
    }

    public void Scroll(Vector2 position, float notches)
    {
        Input.SetMousePosition(position);
        Input.AddScroll(notches);
        Step();
    }

    // ---- touches ----

    public void TouchDown(int finger, Vector2 position)
    {
        Input.TouchBegan(finger, position);
        Step();
    }

    public void TouchMove(int finger, Vector2 position)
    {
        Input.TouchMoved(finger, position);
        Step();
    }

    public void TouchUp(int finger)
    {
        Input.TouchEnded(finger);
        Step();
    }

    // ---- keys ----

    public void KeyDown(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
    }

    public void KeyUp(KeyCode key)
    {
        Input.SetKey(key, false);
        Step();
    }

    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Types text: each printable character as a key press with its text.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            KeyCode key = char.IsAsciiLetterOrDigit(c) || c == ' ' ? (KeyCode)char.ToLowerInvariant(c) : KeyCode.None;
            if (key != KeyCode.None)
            {
                Input.SetKey(key, true);
            }

            Input.AddText(c.ToString());
            Step();
            if (key != KeyCode.None)
            {
                Input.SetKey(key, false);
                Step();
            }
        }
    }

    public bool Logged(string text, LogLevel? level = null) => LogSink.Contains(text, level);

    public void Dispose()
    {
        Engine.Shutdown();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
