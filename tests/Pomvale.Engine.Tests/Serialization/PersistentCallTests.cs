/*
 * Checks calls that scene JSON lists under an event such as onClick: LoadJson binds each target
 * and method, and invoking the event runs them. CallRecorder's static list holds what ran and in
 * which order. xUnit makes a new instance for each test case, so the constructor gives every case
 * a new World and an empty list. The tests cover overload choice, copied templates and the error
 * lines for calls that cannot be bound.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Serialization;

public class PersistentCallTests
{
    public PersistentCallTests()
    {
        _ = new World();
        // CallRecorder is defined in the test assembly and not in the engine, so the loader is
        // told about that assembly before any JSON names the type.
        SceneLoader.RegisterAssembly(typeof(CallRecorder).Assembly);
        // The list outlives a test instance, so entries from an earlier test would otherwise turn
        // up in this one's comparisons.
        CallRecorder.Calls.Clear();
    }

    [Fact]
    public void Calls_run_in_listed_order_before_code_listeners_with_the_overload_the_argument_fits()
    {
        var r = SceneLoader.LoadJson("""
            { "objects": [
              { "name": "Game", "components": [ { "type": "CallRecorder" } ] },
              { "name": "Ui", "ui": true, "components": [
                { "type": "Button", "onClick": [
                  { "target": "@Game:CallRecorder", "method": "Ping" },
                  { "target": "@Game:CallRecorder", "method": "Take", "arg": 3 },
                  { "target": "@Game:CallRecorder", "method": "Take", "arg": 0.5 },
                  { "target": "@Game:CallRecorder", "method": "Take", "arg": true },
                  { "target": "@Game:CallRecorder", "method": "Take", "arg": "text" },
                  { "target": "@Game:CallRecorder", "method": "Fail" },
                  { "target": "@./Inner:CallRecorder", "method": "Feel", "arg": "angry" } ] },
                { "type": "Toggle", "onValueChanged": [
                  { "target": "@Game:CallRecorder", "method": "Take" },
                  { "target": "@Game:CallRecorder", "method": "Ping" } ] } ],
                "children": [ { "name": "Inner", "components": [ { "type": "CallRecorder",
                  "OnShown": [ { "target": "@Game:CallRecorder", "method": "Take", "arg": 7 } ],
                  "OnHidden": [ { "target": "@Game:CallRecorder", "method": "Take", "arg": 8 } ],
                  "OnTapped": [ { "target": "@Game:CallRecorder", "method": "Take", "arg": 9 } ] } ] } ] } ] }
            """, "calls.json");
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var ui = r.Find("Ui")!;
        var button = ui.GetComponent<Button>()!;
        button.onClick.AddListener(() => CallRecorder.Calls.Add("code"));
        button.onClick.Invoke();
        // Seven listed calls give six lines, as Fail records nothing, and the listener added in
        // code comes last. The argument 3 picks the int overload and 0.5 the float one; "angry"
        // matches Mood.Angry although the case differs.
        Assert.Equal(["Game.Ping", "Game.int 3", "Game.float 0.5", "Game.bool True", "Game.string text", "Inner.mood Angry", "code"], CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        // Drops the listener added in code but not the calls from the JSON, which is why the last
        // Invoke below still gives "Game.Ping".
        button.onClick.RemoveAllListeners();
        var toggle = ui.GetComponent<Toggle>()!;
        // The change raises onValueChanged. Its Take entry has no "arg", so it receives the
        // event's own value and records "Game.bool False"; Ping takes no argument and runs without
        // it.
        toggle.isOn = false;
        var inner = r.Find("Ui/Inner")!.GetComponent<CallRecorder>()!;
        // OnShown is a readonly field, OnHidden a plain field and OnTapped a property without a
        // setter, so the loader has to fill an event reached in each of these ways.
        inner.OnShown.Invoke();
        inner.OnHidden.Invoke();
        inner.OnTapped.Invoke();
        button.onClick.Invoke();
        // The click runs the whole onClick list again, so only the first six entries are compared:
        // two from the toggle, three from Inner and the first Ping of the button.
        Assert.Equal(["Game.bool False", "Game.Ping", "Game.int 7", "Game.int 8", "Game.int 9", "Game.Ping"], CallRecorder.Calls.Take(6));
    }

    [Fact]
    public void A_copied_template_calls_its_own_components_and_outside_targets_stay()
    {
        var r = SceneLoader.LoadJson("""
            { "objects": [ { "name": "Game", "components": [ { "type": "CallRecorder" } ] } ],
              "templates": { "Row": { "name": "Row", "ui": true, "components": [
                { "type": "CallRecorder", "OnHidden": [ { "target": "@.:CallRecorder", "method": "Ping" } ] },
                { "type": "Button", "onClick": [
                  { "target": "@.:CallRecorder", "method": "Ping" }, { "target": "@Game:CallRecorder", "method": "Ping" } ] } ] } } }
            """, "rows.json");
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var template = r.Template("Row")!;
        var copy = SceneObject.Instantiate(template);
        copy.name = "Copy";
        copy.GetComponent<Button>()!.onClick.Invoke();
        var rec = copy.GetComponent<CallRecorder>()!;
        // The copy needs an event object of its own; with a shared one, its "@." call could not
        // lead to a different component than the template's.
        Assert.NotSame(template.GetComponent<CallRecorder>()!.OnHidden, rec.OnHidden);
        rec.OnHidden.Invoke();
        Assert.Equal(["Copy.Ping", "Game.Ping", "Copy.Ping"], CallRecorder.Calls);
    }

    /// <summary>
    /// Each case gives the bad call, the end of the reported path and a piece of the message. An
    /// empty suffix means the call as a whole is at fault, not its target or method. Secret is
    /// private and Hidden internal, and both are reported just like Pong, which does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Pong" }""", ".method", "no public method CallRecorder.Pong taking no argument")]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Secret" }""", ".method", "no public method CallRecorder.Secret")]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Hidden" }""", ".method", "no public method CallRecorder.Hidden")]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Ping", "arg": 1 }""", ".method", "taking one int or float argument")]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Feel", "arg": "sleepy" }""", ".method", "taking one string or enum argument")]
    [InlineData("""{ "target": "@Nowhere:CallRecorder", "method": "Ping" }""", ".target", "unresolved reference \"@Nowhere:CallRecorder\"")]
    [InlineData("""{ "target": "@Game", "method": "Ping" }""", ".target", "a component reference \"@path:Type\"")]
    [InlineData("""{ "target": "@Game:CallRecorder" }""", "", "expected a call")]
    [InlineData("""{ "target": "@Game:CallRecorder", "method": "Ping", "args": 1 }""", "", "unknown call key \"args\"")]
    public void Unknown_targets_methods_and_arguments_are_reported_with_file_and_path(string call, string suffix, string what)
    {
        // With two dollar signs only the double braces insert text, so the single braces stay
        // plain JSON. The bad call is placed after a good one, which gives it index 1 in the
        // expected path, for example "Button.onClick[1].method:".
        var r = SceneLoader.LoadJson($$"""
            { "objects": [ { "name": "Game", "components": [ { "type": "CallRecorder" } ] },
              { "name": "Ui", "ui": true, "components": [ { "type": "Button", "onClick": [ { "target": "@Game:CallRecorder", "method": "Ping" }, {{call}} ] } ] } ] }
            """, "bad.json");
        // One bad call must give exactly one line, so a follow-on error or a complaint about the
        // good call fails here.
        var line = Assert.Single(r.Errors);
        Assert.StartsWith("bad.json: Ui: Button.onClick[1]" + suffix + ":", line);
        Assert.Contains(what, line);
        // The good call still binds.
        r.Find("Ui")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Contains("Game.Ping", CallRecorder.Calls);
    }
}
