using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lantern.Engine.Rendering;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

/// <summary>
/// A typing effect: reveals a text one unit (a character, or a character with its tag pair) every
/// <see cref="dt"/> seconds, the newest units fading in through colour tags.
/// </summary>
public class FadeIn : Component
{
    public static readonly string no_breaking_space = "\u00A0";

    public UIText? obj;
    public TextMesh? objMesh;
    public SceneObject? Msg;
    public string text = "";
    public bool isPlay;

    private string pat = "<(.*?)>(.*?)<(.*?)>";
    private float dt = 0.04f;
    private float showingTime = 0.1f;

    // Each component has its own: one text finishing must not end or answer for another's typing.
    private Action? handleFinished;
    private RoutineHandle? _routine;
    private readonly List<string> _units = new();

    /// <summary>True while a typing routine of this component runs.</summary>
    public bool IsTyping => _routine is { IsRunning: true };

    public void Play(string text, Action? func)
    {
        isPlay = false;
        handleFinished = func;
        if (IsInvoking()) StopAllRoutines();
        // A new typing replaces this component's previous one instead of racing it on the same text.
        if (_routine != null) { StopRoutine(_routine); _routine = null; }
        if (Msg != null && Msg.ActiveInHierarchy && !string.IsNullOrEmpty(text))
            _routine = StartRoutine(Typing(text));
    }

    public void Stop()
    {
        isPlay = true;
        if (IsInvoking()) StopAllRoutines();
        SetShown(text ?? "");
    }

    public void Init()
    {
        isPlay = true;
        if (IsInvoking()) StopAllRoutines();
        // A reset: a running typing would otherwise put its whole text back at its next frame.
        if (_routine != null) { StopRoutine(_routine); _routine = null; }
        SetShown("");
    }

    public void ClearInvoke()
    {
        CancelInvoke();
        handleFinished = null;
    }

    // The UI text when set, else the text mesh.
    private void SetShown(string value)
    {
        if (obj != null) obj.Text = value;
        else if (objMesh != null) objMesh.Text = value;
    }

    private IEnumerator Typing(string source)
    {
        var ui = obj;
        var mesh = ui == null ? objMesh : null;
        if (ui == null && mesh == null) yield break;
        // A text mesh may fade from fully transparent; UI text starts faint but visible.
        int floor = mesh != null ? 0 : 100;
        double t0 = Now, td = Now;
        int n = 0, a = 150;
        bool g = false;
        source = source.Replace(" ", no_breaking_space);
        BuildUnits(source);
        var shown = new StringBuilder();
        while (true)
        {
            if (mesh != null && n > _units.Count - 1 && a >= 255)
            {
                // A text mesh ends on its own, without the finished callback.
                _routine = null;
                _units.Clear();
                yield break;
            }
            if ((n >= _units.Count && a >= 255) || isPlay)
            {
                isPlay = true;
                SetShown(source);
                _routine = null;
                _units.Clear();
                if (ui != null) handleFinished?.Invoke();
                yield break;
            }

            string hex = ColorHex(ui != null ? ui.Color : mesh!.Color);
            shown.Clear();
            for (int k = 0; k <= n && k < _units.Count && !isPlay; k++)
            {
                // The newest unit (k = n) starts faint; at the first frame n is 0 and so is its share.
                double share = n == 0 ? 0 : 256.0 / (showingTime * n) * (Now - t0) * (n - k);
                a = (int)Math.Clamp(Math.Floor(share), floor, 255);
                if (k == 0 && a == 255 && !g)
                {
                    shown.Append("<color=#").Append(hex).Append("ff>");
                    g = true;
                }
                if (a == 255 && g)
                {
                    shown.Append(_units[k]);
                }
                else
                {
                    if (g)
                    {
                        g = false;
                        shown.Append("</color>");
                    }
                    shown.Append("<color=#").Append(hex).Append(a.ToString("x2", CultureInfo.InvariantCulture)).Append('>')
                        .Append(_units[k]).Append("</color>");
                }
            }
            if (a == 255 && g) shown.Append("</color>");
            g = false;
            if (ui != null) ui.Text = shown.ToString();
            else mesh!.Text = shown.ToString();
            if (Now - td >= dt)
            {
                td = Now;
                n++;
            }
            yield return null;
        }
    }

    private void BuildUnits(string source)
    {
        _units.Clear();
        var matches = Regex.Matches(source, pat);
        int at = 0;
        foreach (Match m in matches)
        {
            AddCharacters(source, at, m.Index, "", "");
            AddCharacters(m.Groups[2].Value, 0, m.Groups[2].Length, "<" + m.Groups[1].Value + ">", "<" + m.Groups[3].Value + ">");
            at = m.Index + m.Length;
        }
        AddCharacters(source, at, source.Length, "", "");
    }

    // One unit per character; a surrogate pair stays together so no tag splits it.
    private void AddCharacters(string s, int from, int to, string open, string close)
    {
        for (int i = from; i < to; i++)
        {
            int len = char.IsHighSurrogate(s[i]) && i + 1 < to && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            _units.Add(open + s.Substring(i, len) + close);
            i += len - 1;
        }
    }

    private static string ColorHex(Color c) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}",
        (int)Math.Round(Math.Clamp(c.R, 0f, 1f) * 255), (int)Math.Round(Math.Clamp(c.G, 0f, 1f) * 255), (int)Math.Round(Math.Clamp(c.B, 0f, 1f) * 255));

    private double Now => AttachedWorld.Time.GameTime;
}
