/*
 * Measures what emoji codes add to the cost of a text frame, and how long one long emoji line
 * takes to lay out. Frames builds a scene of labels, and LongLine a single label; each returns a
 * step delegate that keeps its scene alive through captured variables. Rounds.Measure calls those
 * delegates repeatedly, and the results are printed in microseconds. The emoji table must be built
 * before either function runs, and the two frame runners are disposed only after their steps have
 * been measured.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using LuaFramework;
using BenchSupport;

// Frames of 200 emoji labels against frames of 200 plain labels of the same texts, in alternating
// rounds in this one process; every frame changes each label's text, so every mesh is laid out and
// filled again. Then the layout of one long chat line.
string[] codes = ["[smile]", "[fire]", "[heart]", "[thumb]", "[money]", "[gift]", "[star]", "[clap]", "[cat]", "[laugh]"];
var table = new StringBuilder("name\tcode\temoji\tx\ty\tsize\n");
// Places the codes on a grid four cells wide, each a quarter of the sheet: i = 6 gives x 0.5 and y
// 0.25, because i / 4 is integer division.
for (int i = 0; i < codes.Length; i++)
    table.Append(codes[i][1..^1]).Append('\t').Append(codes[i]).Append("\t?\t").Append(i % 4 * 0.25f).Append('\t').Append(i / 4 * 0.25f).Append("\t0.25\n");
var emojiTable = new TextAsset(table.ToString(), "chat_table");

const int Labels = 200;
// Picks five consecutive codes, wrapping at ten: n = 7 uses codes 7, 8, 9, 0 and 1.
string Chat(int n, int variant) =>
    $"玩家{n} {codes[n % 10]}今天 {codes[(n + 1) % 10]}赢了 {codes[(n + 2) % 10]}好多 {codes[(n + 3) % 10]}金币 {codes[(n + 4) % 10]} round {variant}";

var emoji = Frames(withEmoji: true);
var plain = Frames(withEmoji: false);
var frames = Rounds.Measure(emoji.Step, plain.Step, iterations: 20, rounds: 15);
Console.WriteLine($"frame of {Labels} labels, 5 codes each: emoji {frames.Subject:F0} us, plain {frames.Baseline:F0} us: ratio {frames.Ratio:F2} (target <= 1.30)");

var line = LongLine();
// The baseline is empty because only the absolute time is reported here.
var layout = Rounds.Measure(line.Step, () => { }, iterations: 200, rounds: 15);
Console.WriteLine($"layout of one chat line of {line.Length} characters with 50 codes: {layout.Subject:F1} us");
emoji.Runner.Dispose();
plain.Runner.Dispose();

(Action Step, IDisposable Runner) Frames(bool withEmoji)
{
    var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false }, 1f / 60f);
    var canvas = new SceneObject(runner.Runtime, "Canvas", rectNode: true);
    canvas.AddComponent<Canvas>();
    var labels = new TextLabel[Labels];
    for (int i = 0; i < Labels; i++)
    {
        var o = new SceneObject(runner.Runtime, "label" + i, rectNode: true);
        o.Node.SetParent(canvas.Node, keepWorld: false);
        o.RectNode!.SizeDelta = new Vector2(600, 40);
        o.RectNode.AnchoredPosition = new Vector2(0, i * 3 - 300);
        var label = withEmoji ? o.AddComponent<EmojiText>() : o.AddComponent<TextLabel>();
        if (label is EmojiText e) e.Emoji = emojiTable;
        label.FontSize = 18;
        label.Text = Chat(i, 0);
        labels[i] = label;
    }
    // Runs the first frame here, outside the measurement.
    runner.Step();
    int frame = 0;
    return (() =>
    {
        frame++;
        // The variant alternates 1, 0, 1 after the initial 0, so each text differs from the last
        // while its length stays the same.
        for (int i = 0; i < Labels; i++) labels[i].Text = Chat(i, frame & 1);
        runner.Step();
    }, runner);
}

(Action Step, int Length) LongLine()
{
    var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false }, 1f / 60f);
    var canvas = new SceneObject(runner.Runtime, "Canvas", rectNode: true);
    canvas.AddComponent<Canvas>();
    var o = new SceneObject(runner.Runtime, "line", rectNode: true);
    o.Node.SetParent(canvas.Node, keepWorld: false);
    o.RectNode!.SizeDelta = new Vector2(1000, 600);
    var label = o.AddComponent<EmojiText>();
    label.Emoji = emojiTable;
    label.FontSize = 18;
    // 50 pieces of ten characters: a few words, then a code.
    var text = new StringBuilder();
    // The slice fills each piece up to ten characters: "[cat]" has 5, so "好运 lu" goes before it.
    // The filler has 7 characters, so a code must be 3 to 10 long or the range throws.
    for (int i = 0; i < 50; i++)
        text.Append("好运 luck"[..(10 - codes[i % 10].Length)]).Append(codes[i % 10]);
    // Only the first character differs, so both variants have 500 characters and the same codes.
    string[] variants = [text.ToString(), "!" + text.ToString()[1..]];
    int count = 0;
    label.Text = variants[0];
    runner.Step();
    return (() =>
    {
        label.Text = variants[++count & 1];
        // Rebuilds the label directly instead of stepping the runner, which keeps the rest of a
        // frame out of the timing.
        label.Rebuild();
    }, variants[0].Length);
}

