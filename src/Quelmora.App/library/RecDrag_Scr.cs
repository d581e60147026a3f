using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// Tells a tap on a list row from a vertical drag: drags go to the list as "Move" (vertical step in UI
/// units, y up), taps to the row as "OnPressDrag" and, with <see cref="isPressChild"/>, to each child as
/// "OnPress". A press that moved less than 5 units in all and lasted under 0.5 s is a tap. Main thread.
/// </summary>
public sealed class RecDrag_Scr : Behaviour
{
    public int V_obj_depth;
    public bool isPressChild;
    public GameObject? Obj_spisok;
    public bool isPressed;
    public float V_old_y;
    public float V_all_div_y;
    public float V_drag_time;
    public Vector2 Pos;

    public GameObject? Obj_spisok_sv => Obj_spisok;

    public override void Awake() => Input.SimulateMouseWithTouches = true;

    public override void Start()
    {
        Transform? list = Transform.Parent?.Parent;
        for (int i = 0; i < V_obj_depth && list?.Parent is not null; i++)
        {
            list = list.Parent;
        }

        Obj_spisok = list?.GameObject;
    }

    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            isPressed = true;
            Pos = Pointer();
            V_old_y = Pos.Y;
            V_all_div_y = 0;
            V_drag_time = Time.TimeSinceStart;
        }
        else if (isPressed)
        {
            Release();
        }
    }

    public override void Update()
    {
        if (!isPressed)
        {
            return;
        }

        Pos = Pointer();
        if (Pos.Y != V_old_y)
        {
            float step = Pos.Y - V_old_y;
            Log.Debug($"Move {step}");
            Obj_spisok?.SendMessage("Move", step);
            V_all_div_y += MathF.Abs(V_old_y - Pos.Y);
            V_old_y = Pos.Y;
        }

        if (!Input.GetMouseButton(0) && !Input.GetMouseButton(1) && !Input.GetMouseButton(2) && Input.TouchCount == 0)
        {
            OnPress(false);
        }
    }

    private void Release()
    {
        isPressed = false;
        bool tap = Time.TimeSinceStart - V_drag_time < 0.5f && V_all_div_y < 5f;
        if (!tap)
        {
            return;
        }

        GameObject.SendMessage("OnPressDrag", true);
        if (isPressChild)
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                Transform.GetChild(i).GameObject.SendMessage("OnPress", true);
            }
        }
    }

    /// <summary>The pointer in UI units (y up), the list's own units.</summary>
    private Vector2 Pointer()
    {
        Vector2 mouse = Input.MousePosition;
        return UIRoot.First is { } root ? root.ScreenToUI(mouse) : new Vector2(mouse.X, -mouse.Y);
    }
}
