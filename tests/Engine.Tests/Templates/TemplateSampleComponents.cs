/*
 * Supplies components whose members cover the kinds of values, references and assets that the
 * template tests write and read back. Everything and Panel point at each other, which makes a
 * reference cycle for the copier to rebuild, while Caption holds fonts and a text asset.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

public sealed class Stats
{
    public int Hp;
    public string Title = "";
    public List<float> Multipliers { get; set; } = new();
}

/// <summary>A component with a member of every stored kind.</summary>
public sealed class Everything : Component
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public Vector3 Offset;
    public Color Tint;
    public Color32 Tint32;
    public Mood Mood;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public Stats Stats = new();
    public SceneObject? Target;
    public Panel? Partner;
    public Texture2D? Picture;
    public Sprite? Icon;
    public int? MaybeNumber;

    /// <summary>
    /// Private but marked for storage: the round trip expects the 42 set through SetSecret to
    /// return in the copy.
    /// </summary>
    [SerializeField] private int _secret;

    /// <summary>
    /// The tests set 99 on the source and expect 5 in the copy, which shows the initializer's value
    /// survived.
    /// </summary>
    [DontSerialize] public int NotStored = 5;

    /// <summary>
    /// Has no setter, and its name must not appear in the written JSON.
    /// </summary>
    public string Computed => Label + "!";

    public int Secret
    {
        get => _secret;
        init => _secret = value;
    }

    public void SetSecret(int value) => _secret = value;

    /// <summary>What OnCreate saw: stored values must already be in place.</summary>
    [DontSerialize] public int CountAtCreate = -1;

    /// <summary>
    /// Stays -1 when OnCreate has not run, which is how the tests recognise an inert prototype;
    /// after a normal copy it holds 7.
    /// </summary>
    protected internal override void OnCreate() => CountAtCreate = Count;
}

public sealed class Panel : Component
{
    public Everything? Owner { get; set; }
    public float Alpha { get; set; } = 1;
}

public sealed class Caption : Component
{
    public FontFamily? Family;
    public Font? Face;
    public Lantern.Engine.Bundles.TextAsset? Source;
}
