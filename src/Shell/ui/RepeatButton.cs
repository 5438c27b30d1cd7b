/*
 * Turns pointer events into button events. The pointer handlers keep the held flag, the start time
 * and the last pointer position, and raise onClickDown and onRelease at once, while OnUpdate reads
 * the flag and the time to raise onPress. Clearing interactable stops only onPress.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;

/// <summary>A press-and-hold control: fires on press, once per interval while held, and on release.</summary>
public class RepeatButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Vector2 position;
    public bool interactable = true;
    public bool invokeOnce;
    public float interval = 0.1f;
    public UIEvent onClickDown = new();
    public UIEvent onPress = new();
    public UIEvent onRelease = new();

    private bool hadInvoke;
    private bool isPointerDown;
    private float recordTime;

    /// <summary>True while the pointer is held on the control.</summary>
    public bool IsPointerDown => isPointerDown;

    private float Now => (float)AttachedWorld.Time.GameTime;

    public void RemoveAddListener()
    {
        onClickDown.RemoveAllListeners();
        onPress.RemoveAllListeners();
        onRelease.RemoveAllListeners();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        recordTime = Now;
        position = eventData.Position;
        onClickDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        position = eventData.Position;
        onRelease.Invoke();
    }

    /// <summary>
    /// Leaving the control ends the hold without raising onRelease, and lets an invokeOnce button
    /// fire again on the next hold.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        position = eventData.Position;
    }

    protected override void OnUpdate()
    {
        if ((invokeOnce && hadInvoke) || !interactable || !isPointerDown) return;
        if (Now - recordTime > interval)
        {
            onPress.Invoke();
            hadInvoke = true;
            // Timing restarts from this frame, so lateness is not made up: with interval 0.1 and
            // frames of 0.04 s, onPress comes at 0.12 and 0.24.
            recordTime = Now;
        }
    }

    protected override void OnDisable() => isPointerDown = false;
}
