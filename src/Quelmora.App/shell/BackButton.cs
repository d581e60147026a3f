using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>
/// The back key (Escape on desktop) and on-screen back buttons, answered through one stack of back actions shared by
/// the whole process. The top action decides what back means now; panels and popups push one when they open and pop
/// it when they close. On the instrument scene the stack is reset to a single quit action whenever a back-button
/// component is created there. Main thread only.
/// <para>Fields that the scene sets (<see cref="uIButtonBack"/>, <see cref="uIbuttonsStartScene"/>,
/// <see cref="sceneNames"/>) are wired when the component is created and again on its first frame, so a scene built in
/// code may set them right after adding the component.</para>
/// </summary>
public class BackButton : Behaviour
{
    /// <summary>Seconds during which a further back is ignored after one has run.</summary>
    public const float RepeatDelay = 0.5f;

    /// <summary>The back-action stack; the last element is the top. Null until the instrument scene first creates it.</summary>
    public static List<Action>? onBackPressed;

    /// <summary>True from a back action until <see cref="RepeatDelay"/> seconds later; back is ignored while it is set.</summary>
    public static bool wasCalled;

    /// <summary>The key that means back; held down, it repeats every <see cref="RepeatDelay"/> seconds.</summary>
    public static KeyCode BackKey = KeyCode.Escape;

    public UIButton? uIButtonBack;

    public UIButton?[] uIbuttonsStartScene = [];

    public string?[] sceneNames = [];

    private readonly HashSet<UIButton> wired = [];

    /// <summary>A back action: no arguments, no result.</summary>
    public delegate void Action();

    public override void Awake()
    {
        if (Engine.Scenes.ActiveScene.BuildIndex == SceneIndexes.Instrument)
        {
            if (onBackPressed is null)
            {
                onBackPressed = [];
            }
            else
            {
                onBackPressed.Clear();
            }

            AddAction(QuitAction);
        }

        WireButtons();
        wasCalled = false;
    }

    public override void Start() => WireButtons();

    public override void Update()
    {
        if (Input.GetKey(BackKey) && !wasCalled)
        {
            ExecuteBackAction();
        }
    }

    /// <summary>Pushes a back action.</summary>
    public static void AddAction(Action action)
    {
        if (onBackPressed is null)
        {
            LogOf().Warning("Check back button script. Exception has occurred when trying to add action to list");
            return;
        }

        onBackPressed.Add(action);
        LogOf().Info("Added, total actions: " + onBackPressed.Count);
    }

    /// <summary>Pops the top back action; a missing or empty stack is logged and left alone.</summary>
    public static void RemoveLastAction()
    {
        if (onBackPressed is null)
        {
            LogOf().Warning("KIV TEMPLATE WARNING: Check back button script. Exception has occurred when trying to remove action from list");
            return;
        }

        if (onBackPressed.Count == 0)
        {
            LogOf().Warning("KIV TEMPLATE WARNING: Back button list argument becomes zero or less");
            return;
        }

        onBackPressed.RemoveAt(onBackPressed.Count - 1);
        LogOf().Info("Removed, total actions: " + onBackPressed.Count);
    }

    /// <summary>
    /// Pops <paramref name="action"/> wherever it is in the stack, for a panel that can close while another opened
    /// after it is still on top; an action not in the stack is left alone. Logs like <see cref="RemoveLastAction"/>.
    /// </summary>
    public static void RemoveAction(Action action)
    {
        if (onBackPressed is null || onBackPressed.LastIndexOf(action) is not (>= 0 and var index))
        {
            return;
        }

        onBackPressed.RemoveAt(index);
        LogOf().Info("Removed, total actions: " + onBackPressed.Count);
    }

    /// <summary>
    /// Runs the top action without popping it. A missing stack quits the app; an empty stack (a scene reached without
    /// <see cref="StartScene"/>) does nothing.
    /// </summary>
    public void ExecuteBackAction()
    {
        if (onBackPressed is null)
        {
            Log.Warning("KIV TEMPLATE WARNING: Check back button script. Exception has occurred when trying to execute back action to list");
            Engine.Application.Quit();
            return;
        }

        Log.Info("Back pressed, action index = " + (onBackPressed.Count - 1));
        wasCalled = true;
        if (onBackPressed.Count > 0)
        {
            Action top = onBackPressed[^1];
            try
            {
                top();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "back action");
            }
        }

        Invoke(nameof(SetWasCalledFalse), RepeatDelay);
    }

    /// <summary>Opens another scene so that back returns to the current one. An unknown scene is logged and nothing is pushed.</summary>
    public static void StartScene(string scene_name)
    {
        Engine engine = Engine.Current;
        if (!engine.Scenes.IsRegistered(scene_name))
        {
            engine.Log.Error($"KIV TEMPLATE WARNING: Scene '{scene_name}' is not in the build; back stack left unchanged");
            return;
        }

        int returnIndex = engine.Scenes.ActiveScene.BuildIndex;
        AddAction(() =>
        {
            RemoveLastAction();
            engine.Scenes.LoadScene(returnIndex);
        });
        engine.Scenes.LoadScene(scene_name);
    }

    public void SetWasCalledFalse() => wasCalled = false;

    /// <summary>The bottom action of the instrument scene: logs "Action Quit" and quits the app.</summary>
    public static void QuitAction()
    {
        Engine engine = Engine.Current;
        engine.Log.Info("Action Quit");
        engine.Application.Quit();
    }

    /// <summary>Forgets the stack and the repeat guard (for tests and a fresh world).</summary>
    public static void ResetState()
    {
        onBackPressed = null;
        wasCalled = false;
        BackKey = KeyCode.Escape;
    }

    private void WireButtons()
    {
        if (uIButtonBack is not null && wired.Add(uIButtonBack))
        {
            uIButtonBack.Clicked.Add(ExecuteBackAction);
        }

        int n = Math.Min(uIbuttonsStartScene.Length, sceneNames.Length);
        for (int i = 0; i < n; i++)
        {
            UIButton? button = uIbuttonsStartScene[i];
            string? scene = sceneNames[i];
            if (button is not null && !string.IsNullOrEmpty(scene) && wired.Add(button))
            {
                button.Clicked.Add(() => StartScene(scene));
            }
        }
    }

    private static Logger LogOf() => Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog;
}
