/*
 * Checks the short members that scripts use on nodes, buttons and components, such as text, width,
 * Show and onClick, together with the numbered function pool that serves them. The constructor
 * starts a Lua state and builds a small tree, which scripts reach through the global panel. Tests
 * change it from Lua and then look at the C# objects. A failing member writes a "bad argument #1"
 * line to the log and lets the script go on, so failures are checked through ErrorLines.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>The hand-written members on the node, button and component classes, and the adapter pool behind them.</summary>
public class ManualMemberTests : IDisposable
{
    readonly HostHarness _h = new();
    readonly LuaState _lua;
    readonly RectNode _panel;

    public ManualMemberTests()
    {
        _lua = new SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
        _panel = Ui("panel");
        var title = Ui("title", _panel);
        title.SceneObject.AddComponent<TextLabel>().Text = "old";
        // The inner call runs first, so the tree is panel with title and inner below it, and box
        // below inner, reachable as "inner/box".
        Ui("box", Ui("inner", _panel));
        _lua.SetGlobal("panel", _panel);
    }

    public void Dispose() => _h.Dispose();

    RectNode Ui(string name, RectNode? parent = null)
    {
        var n = new SceneObject(_h.Runtime, name, rectNode: true).RectNode!;
        if (parent is not null) n.SetParent(parent, keepWorld: false);
        return n;
    }

    object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Filters the log anew on each access, so it also shows lines written after an earlier read.
    /// </summary>
    IEnumerable<string> ErrorLines => _h.Messages.Where(m => m.Contains("bad argument #1"));

    [Fact]
    public void TheFortyThreeMembersTakePoolEntriesZeroToFortyTwoInRegistrationOrder()
    {
        // The list is static and may hold further adapters, so only the first 43 are compared. The
        // order matters, because an adapter's place decides which pool function it gets. The three
        // counts below add up to the whole: 26 + 1 + 16 = 43.
        var first = TryCatch.list.Take(43).ToList();
        Assert.Equal(43, first.Count);
        Assert.Equal(["SetActive", "AddComponent", "FindChild", "SubGet", "Hide", "Show", "SetText", "text", "text"], first.Take(9).Select(a => a.name));
        Assert.Equal(26, first.Count(a => a.type == typeof(Node)));
        Assert.Equal(["SetBtnEnable"], first.Where(a => a.type == typeof(Button)).Select(a => a.name));
        Assert.Equal(16, first.Count(a => a.type == typeof(Component)));
        // Tags count from 1 while list places count from 0, so the entry at place 42 carries tag
        // 43.
        Assert.All(first, (a, n) => Assert.Equal(n + 1, a.luaCsFunc!.Value.Tag));
        Assert.Equal(AdapterPool.Size, TryCatch.funcList.Count);
    }

    [Fact]
    public void APoolLogsItsExhaustionOnceForEachAdapterBeyondItsSize()
    {
        // A pool of its own keeps the shared one from being used up. Of 102 adapters, m0 to m99
        // get a function and m100 and m101 get null, which gives the two log lines.
        var pool = new AdapterPool();
        var adapters = Enumerable.Range(0, 102).Select(n => new TryCatch(_ => { }, "m" + n, false, pool)).ToList();

        Assert.All(adapters.Take(100), a => Assert.NotNull(a.luaCsFunc));
        Assert.Null(adapters[100].luaCsFunc);
        Assert.Equal(2, _h.Messages.Count(m => m.EndsWith("\t[Error]TryCatch has no more LuaCSFunction, Please add more！")));
    }

    [Fact]
    public void ShowHideAndSetActiveActOnSelfOrOnTheDescendantAtAPath()
    {
        var box = _panel.Find("inner/box")!.SceneObject;
        Run("panel:Hide()");
        Assert.False(_panel.SceneObject.ActiveSelf);
        Run("panel:Show() panel:SetActive('inner/box', false)");
        Assert.True(_panel.SceneObject.ActiveSelf);
        Assert.False(box.ActiveSelf);
        Run("panel:Show('inner/box') panel:SetActive(false) panel:SetActive(true)");
        Assert.True(box.ActiveSelf);

        // A path that leads nowhere logs a line and gives nil. It must not fall back to the panel
        // itself, which is why the panel is checked to be still active at the end.
        var r = Run("return panel:Hide('no/such'), 'went on'");
        Assert.Equal(new object?[] { null, "went on" }, r);
        Assert.Contains(ErrorLines, l => l.EndsWith("(Engine.Node.Hide)") && l.Contains("nothing at \"no/such\""));
        Assert.True(_panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TextReadsAndWritesTheLabelThenTheInputFieldElseIsEmpty()
    {
        var field = Ui("field", _panel).SceneObject.AddComponent<InputField>();
        // The inner node has neither a label nor an input field, so the text written to it is lost
        // and reads back as "". Assigning nil to title.text leaves the earlier text in place.
        var r = Run("""
            local title, field, inner = panel:FindChild('title'), panel:FindChild('field'), panel:FindChild('inner')
            local before = title.text
            title.text = '新的'
            panel:SetText('field', 'typed')
            inner.text = 'lost'
            title.text = nil
            return before, title.text, field.text, inner.text, panel:FindChild('nothing')
            """);
        Assert.Equal(new object?[] { "old", "新的", "typed", "", null }, r);
        Assert.Equal("typed", field.Text);
    }

    [Fact]
    public void PlacementFieldsChangeOneComponentAndKeepTheOthers()
    {
        _panel.SizeDelta = new Vector2(100, 50);
        _panel.LocalPosition = new Vector3(1, 2, 3);
        // Setting width keeps the height of 50, and setting y keeps x at 1 and z at 3. The values
        // w, h and s are taken before size is assigned, while rect.Width is read after it and
        // gives 7.
        var r = Run("""
            panel.width = 300
            panel.y = 20
            local s = panel.size
            local w, h = panel.width, panel.height
            panel.size = Vector2.New(7, 8)
            return w, h, s.x, s.y, panel.x, panel.y, panel.z, panel.rect.Width
            """);
        Assert.Equal(new object?[] { 300.0, 50.0, 300.0, 50.0, 1.0, 20.0, 3.0, 7.0 }, r);
        Assert.Equal(new Vector2(7, 8), _panel.SizeDelta);
    }

    [Fact]
    public void ControlFlagsComponentsAndListenersThroughTheShortCuts()
    {
        var buttonNode = Ui("button", _panel);
        buttonNode.SceneObject.AddComponent<Image>();
        var button = buttonNode.SceneObject.AddComponent<Button>();
        // The flag is switched off through the button and on again through its node, so both must
        // act on the same control. A second AddComponent('Image') must return the Image that is
        // already there. Setting onMove to true attaches an OnMoveFunc and false takes it away.
        var r = Run("""
            local node = panel:FindChild('button')
            local b = node:SubGet('Button')
            b:SetBtnEnable(false)
            local off = node.interactable
            node.interactable = true
            local image = node:AddComponent('Image')
            local same = node:AddComponent('Image') == image
            image.color = Color.New(1, 0, 0, 1)
            b.onClick = function() end
            b.onMove = true
            local moving = node.SceneObject:GetComponent('OnMoveFunc') ~= nil
            b.onMove = false
            b:Hide()
            return off, same, image.color.r, moving, b.activeSelf, node.enabled
            """);
        Assert.Equal(new object?[] { false, true, 1.0, true, false, true }, r);
        Assert.True(button.Interactable);
        Assert.NotNull(buttonNode.SceneObject.GetComponent<PointerEventListener>());
        Assert.NotNull(buttonNode.SceneObject.GetComponent<OnClickFunc>()!.func);
        // The component is looked for only after a frame has run, since it may still be attached
        // right after the assignment.
        _h.Runner.Step();
        Assert.Null(buttonNode.SceneObject.GetComponent<OnMoveFunc>());
    }

    [Fact]
    public void WrongArgumentsAndWrongSelvesAreLoggedAndTheScriptGoesOn()
    {
        // Four statements fail and log one line each: the string for SetActive, the string for
        // color, the string for width, and reading interactable on a panel without a button.
        // Reading material adds no line.
        var r = Run("""
            panel:SetActive('yes')
            local label = panel:FindChild('title').SceneObject:GetComponent('TextLabel')
            label.color = 'red'
            local m = label.material
            panel.width = 'wide'
            return 'after', panel.interactable
            """);
        Assert.Equal(new object?[] { "after", null }, r);
        var lines = ErrorLines.ToList();
        Assert.Equal(4, lines.Count);
        Assert.EndsWith("(Engine.Node.SetActive)", lines[0]);
        Assert.Contains("boolean expected, got string", lines[0]);
        // The line names Component, the class on which the member is registered, although the
        // script used a TextLabel.
        Assert.EndsWith("(Engine.Component.color)", lines[1]);
        Assert.EndsWith("(Engine.Node.width)", lines[2]);
        Assert.EndsWith("(Engine.Node.interactable)", lines[3]);
    }

    [Fact]
    public void RegisterClassExportsAClassFoundByNameWithTypedArguments()
    {
        // Underscores in the given name can stand for dots, and the class becomes a global with
        // the prefix Cs_. The second name has an underscore that belongs to the class name itself
        // and must still be found. Objects can be made by New with {type, value} pairs, by a plain
        // call or by :New. Version 3.1 is above 2.5, so CompareTo gives 1, and the unknown name
        // just leaves its global nil.
        var r = Run("""
            local wrap = reflection.findtype('LuaFramework.KavrenFrame_ManualWrap')
            reflection.call(wrap, 'RegisterClass', 'System_Version')
            reflection.call(wrap, 'RegisterClass', 'LuaFramework_KavrenFrame_AppConst')
            reflection.call(wrap, 'RegisterClass', 'No_Such_Class')
            local v = Cs_System_Version.New({'int', 2}, {'int', 5})
            local w = Cs_System_Version(3, 1)
            local u = Cs_System_Version:New(1, 0)
            return v.Major, v:ToString(), w:CompareTo(v), u.Major, Cs_LuaFramework_KavrenFrame_AppConst.ExtName, Cs_No_Such_Class == nil
            """);
        Assert.Equal(new object?[] { 2.0, "2.5", 1.0, 1.0, ".abdata", true }, r);
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Log]register class System_Version"));
        Assert.Same(typeof(Version), KavrenFrame_ManualWrap.GetType("System.Version"));
        Assert.Null(KavrenFrame_ManualWrap.GetType("No.Such.Class"));
    }
}
