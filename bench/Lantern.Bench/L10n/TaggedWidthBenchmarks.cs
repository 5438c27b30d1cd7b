using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Layout;

namespace Lantern.Bench.L10n;

/// <summary>
/// Width of 1,000 characters of mixed Latin and Chinese text with colour tags: the shell's tag-aware measure
/// (<see cref="FontText.CalculateLengthOfText"/>) against the engine's own measurement of the same text
/// without tags (the layout's preferred width), in the same run.
/// </summary>
[MemoryDiagnoser]
public class TaggedWidthBenchmarks
{
    private HeadlessHost _host = null!;
    private FwText _text = null!;
    private string _tagged = "";
    private string _plain = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var so = new SceneObject("text");
        so.AddComponent<LayoutNode>().SizeDelta = new Vector2(20000, 40);
        so.SetParent(canvas, false);
        _text = so.AddComponent<FwText>();
        _text.Font = Fonts.Family();
        _text.FontSize = 18;
        _text.HorizontalOverflow = HorizontalOverflow.Overflow;

        string[] pieces = { "Gold ", "金币", " and ", "宝石", " for the brave! ", "勇者的奖励。" };
        var tagged = new StringBuilder();
        var plain = new StringBuilder();
        var inner = new StringBuilder();
        for (int i = 0; plain.Length + inner.Length < 1000; i++)
        {
            string piece = pieces[i % pieces.Length];
            // Every third piece is coloured: the measure moves tag pairs' inner texts to the end.
            if (i % 3 == 0) { tagged.Append("<color=#ffcc00>").Append(piece).Append("</color>"); inner.Append(piece); }
            else { tagged.Append(piece); plain.Append(piece); }
        }
        _tagged = tagged.ToString();
        _plain = plain.Append(inner).ToString();
        _text.Text = _plain;

        float shell = TaggedWidth(), engine = PlainWidth();
        if (shell <= 0 || MathF.Abs(shell - engine) > engine * 0.01f)
            throw new InvalidOperationException($"widths disagree: tag-aware {shell}, engine {engine}");
        Console.WriteLine($"// {_plain.Length} characters: tag-aware width {shell:0.0}, engine width {engine:0.0}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float TaggedWidth() => FontText.CalculateLengthOfText(_tagged, _text);

    [Benchmark(Baseline = true)]
    public float PlainWidth() => _text.PreferredWidth;
}
