using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// Slides a song row sideways on a horizontal swipe longer than a fortieth of the screen width: left
/// reveals its delete button, right hides it again. Main thread.
/// </summary>
public sealed class SwipeSong : Behaviour
{
    public float deltaX;
    public float startPos;
    public RectPlacement? rect;
    public bool isHide = true;

    public override void Awake()
    {
        deltaX = Engine.Screen.Width / 40f;
        rect ??= GetComponent<RectPlacement>();
    }

    public void OnBeginDrag(Vector2 pointer) => startPos = pointer.X;

    public void OnEndDrag(Vector2 pointer)
    {
        float x = pointer.X;
        float step = rect?.RectSize.Y ?? 0;
        if (startPos < x - deltaX && !isHide)
        {
            Shift(step);
            isHide = true;
        }
        else if (startPos > x + deltaX && isHide)
        {
            Shift(-step);
            isHide = false;
        }
    }

    private void Shift(float dx)
    {
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X + dx, p.Y, p.Z);
    }
}
