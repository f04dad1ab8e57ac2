/*
 * Runs flow, logic, math and host-related actions on an ActionBench and checks which of their exit
 * points fire, in which order and with which value. Most behaviour sits in one table: a row builds
 * an action, a script calls its entry points and lets time pass, and the recorded calls come back
 * as one text joined with " | ". The separate tests cover what one text can't show, such as values
 * after a replay, a paused scene, random picks and answers from the host. Random tests that rely
 * on a repeatable run seed the shared ActionRandom before they build their bench.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Actions;

public sealed class FlowActionTests
{
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["timer completes after its time"] = new(
            Doc.Action(1, "Timer", ("time", 0.5f)), ["Start", "Complete"], [], ["Start", "wait 0.4", "mark", "wait 0.2"],
            "Start | · | Complete"),
        ["timer started again runs its full time again"] = new(
            Doc.Action(1, "Timer", ("time", 0.5f)), ["Start", "Complete"], [], ["Start", "wait 0.3", "Start", "wait 0.3", "mark", "wait 0.3"],
            "Start | Start | · | Complete"),
        ["timer On hands its value on and Time changes the duration"] = new(
            Doc.Action(1, "Timer", ("time", 0.5f)), ["Start", "Complete"], [], ["Time=1f", "On=7", "wait 0.7", "mark", "wait 0.4"],
            "Start=i7 | · | Complete=i7"),
        ["counter counts starts, decrements and resets"] = new(
            Doc.Action(1, "Counter"), ["Start", "Complete", "Reset"], [], ["Start", "Start", "Reset", "Decrement"],
            "Start | Complete | Start | Complete | Reset | Complete"),
        ["condition on a counter of 3 against 2"] = new(
            Doc.Action(1, "Condition", ("counter", 2), ("int_value", 2)), ["Start", "Equal", "Not_Equal", "Less", "Greater"],
            [Doc.Action(2, "Counter")], ["#2 Start", "#2 Start", "#2 Start", "Start"],
            "Start | Not_Equal | Greater"),
        ["condition on a counter of 1 against 2.9 (truncated)"] = new(
            Doc.Action(1, "Condition", ("counter", 2), ("int_value", 2.9f)), ["Start", "Equal", "Not_Equal", "Less", "Greater"],
            [Doc.Action(2, "Counter")], ["#2 Start", "Start"],
            "Start | Not_Equal | Less"),
        ["condition on an id that is no counter fires only Start"] = new(
            Doc.Action(1, "Condition", ("counter", 301)), ["Start", "Equal", "Not_Equal"], [], ["Start"],
            "Start"),
        ["condition visible on a node without a mesh"] = new(
            Doc.Action(1, "Condition", ("object", 301), ("property", "visible")), ["Start", "Equal", "Not_Equal"], [], ["Start"],
            "Start | Not_Equal"),
        ["condition position waits a moment, then compares within the radius"] = new(
            Doc.Action(1, "Condition", ("object", 301), ("property", "position"), ("vector_value", new Vector3(0.05f, 0.04f, 3f))),
            ["Start", "Equal", "Not_Equal"], [], ["Start", "mark", "wait 0.05"],
            "Start | · | Equal"),
        ["condition position outside the radius"] = new(
            Doc.Action(1, "Condition", ("object", 301), ("property", "position"), ("vector_value", new Vector3(1f, 0f, 0f)), ("radius", 0.5f)),
            ["Start", "Equal", "Not_Equal"], [], ["Start", "wait 0.05"],
            "Start | Not_Equal"),
        ["variable stores numbers only"] = new(
            Doc.Action(1, "Variable", ("floatValue", 3)), ["Start", "Value"], [],
            ["Start", "Set=5f", "Conclusion", "Set=s:x", "SetAndConclusion=@301", "SetAndConclusion=2"],
            "Start | Value=3 | Start | Value=5 | Start | Value=5 | Start | Value=2"),
        ["vector variable"] = new(
            Doc.Action(1, "VectorVariable", ("target_vector", new Vector3(1f, 2f, 3f))), ["Start", "Vector", "X", "Y", "Z"], [],
            ["Conclusion", "X=9f", "Set=5", "Conclusion", "SetAndConclusion=v0,0,1"],
            "Start | Vector=(1, 2, 3) | X=1 | Y=2 | Z=3 | Start | Vector=(9, 2, 3) | X=9 | Y=2 | Z=3 | Start | Vector=(0, 0, 1) | X=0 | Y=0 | Z=1"),
        ["equal variable"] = new(
            Doc.Action(1, "EqualVariable", ("floatValueA", 2), ("floatValueB", 1)), ["EQUAL", "NOT_EQUAL", "GREAT", "LESS"], [],
            ["Conclusion", "SetB=2.0005f", "Conclusion", "ResetA", "Conclusion"],
            "NOT_EQUAL | GREAT | EQUAL | NOT_EQUAL | LESS"),
        ["math add"] = new(Doc.Action(1, "MathAdd", ("floatValueA", 6), ("floatValueB", 3)), ["Value"], [], ["Conclusion", "SetA=s:x", "SetB=@301", "Conclusion"], "Value=9 | Value=9"),
        ["math sub"] = new(Doc.Action(1, "MathSub", ("floatValueA", 6), ("floatValueB", 3)), ["Value"], [], ["Conclusion"], "Value=3"),
        ["math mul"] = new(Doc.Action(1, "MathMul", ("floatValueA", 6), ("floatValueB", 3)), ["Value"], [], ["Conclusion"], "Value=18"),
        ["math div"] = new(Doc.Action(1, "MathDiv", ("floatValueA", 6), ("floatValueB", 3)), ["Value"], [], ["Conclusion", "SetB=0", "Conclusion"], "Value=2 | Value=0"),
        ["math distance"] = new(Doc.Action(1, "MathDistance"), ["Value"], [], ["Conclusion", "SetA=v1,1,0", "SetB=v4,5,0", "SetB=7", "Conclusion"], "Value=0 | Value=5"),
        ["for-while counts up to its end, not including it"] = new(
            Doc.Action(1, "ForWhile", ("floatValueA", 3), ("floatValueB", 0), ("floatValue", 1)), ["Start", "Value"], [], ["Start", "From=1", "Step=0.5f", "Conclusion"],
            "Start | Value=0 | Value=1 | Value=2 | Start | Value=0 | Value=0.5"),
        ["for-while break from its own chain"] = new(
            Doc.Action(1, "ForWhile", ("floatValueB", 5), ("floatValue", 1), ("relations", Doc.Rels(Doc.Rel(2, "SetA", "Value"), Doc.Rel(2, "Conclusion", "Value")))),
            ["Start", "Value"],
            [Doc.Action(2, "EqualVariable", ("floatValueB", 1), ("relations", Doc.Rels(Doc.Rel(1, "Break", "EQUAL"))))],
            ["Start"],
            "Start | Value=0 | Value=1"),
        ["dispatcher hears its senders while active"] = new(
            Doc.Action(1, "Dispatcher", ("autostart", true)), ["Start", "Out"], [Doc.Action(2, "Sender", ("dispatcher", 1))],
            ["#2 In=5", "#2 Start", "#2 In", "Stop", "#2 In=6"],
            "Start | Out=i5 | Out=null"),
        ["a sender reaches only a dispatcher set to start by itself"] = new(
            Doc.Action(1, "Dispatcher"), ["Start", "Out"], [Doc.Action(2, "Sender", ("dispatcher", 1))],
            ["Start", "#2 In=5"],
            "Start"),
        ["distributor"] = new(
            Doc.Action(1, "Distributor", ("value", 2)), ["Start", "Value", "Index_1", "Index_2"], [],
            ["Conclusion", "Set=1", "Start", "SetAndConclusion=2.5f"],
            "Start | Value=i2 | Index_2=i2 | Start | Value=i1 | Start | Value=i2 | Index_2=i2"),
        ["indexator fires the target with the attribute"] = new(
            Doc.Action(1, "Indexator", ("objects", Doc.List(301, 302))), ["Start", "Object", "Position", "LocalPosition", "Rotation", "Scale", "LocalScale"],
            [Doc.Action(2, "SetObjectAttribute", ("objects", Doc.List(302)), ("value", 7))],
            ["Start", "#2 Start", "Set=5", "Set=7f"],
            "Start | Start | Start | Object=node b | Position=(0, 0, 0) | LocalPosition=(0, 0, 0) | Rotation=(0, 0, 0) | Scale=(1, 1, 1) | LocalScale=(1, 1, 1)"),
        ["set object attribute"] = new(
            Doc.Action(1, "SetObjectAttribute", ("objects", Doc.List(301)), ("value", 4)), ["Start", "Value"], [],
            ["Start", "Set=2.5f", "Start=9"],
            "Start | Value=i4 | Start | Value=i2"),
        ["tunnel"] = new(
            Doc.Action(1, "Tunnel"), ["Start", "Complete"], [], ["Start", "On=5", "Start=6"],
            "Start | Complete | Start | Complete=i5"),
        ["player bind asks the host and answers with the sample without one"] = new(
            Doc.Action(1, "PlayerBind", ("bindType", "GetVersion"), ("text", "version")), ["Start", "Valid", "Invalid"], [], ["Start"],
            "Start | Valid=v. 1.0.0 (1)"),
        ["player bind of an unknown kind is invalid"] = new(
            Doc.Action(1, "PlayerBind", ("bindType", "Custom")), ["Start", "Valid", "Invalid"], [], ["Start"],
            "Start | Invalid=i0"),
        ["change language"] = new(
            Doc.Action(1, "ChangeLanguage", ("locale", "ru")), ["Start", "Complete"], [], ["Start"],
            "Start | Complete"),
    };

    /// <summary>
    /// Hands the test runner names rather than rows, so a failing row is reported by its text, and
    /// the test looks the row up again in Cases.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// Building a fresh bench for the row keeps counters, timers and stored values of one row out
    /// of the next. The scripts may therefore rely on starting values, such as a counter at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EntryAndExitPointsFireAsDescribed(string name)
    {
        Case c = Cases[name];
        // The pairs go through Doc.Map once more, so the bench gets a map for this run and a key
        // added to it doesn't show up in the static table. The other actions of the row are passed
        // as they stand.
        using var bench = new ActionBench(Doc.Map([.. c.Action.Select(kv => (kv.Key.AsString, kv.Value))]), c.ExitPoints, c.Others);
        // The for-while row has 3 and 0 as its ends and yields 0, 1, 2. "From=1" then replaces the
        // 3, not the 0, so a step of 0.5 gives 0 and 0.5. In the break row the relation order
        // matters: SetA has to hand over the number before Conclusion compares it, so the 1 is
        // equal, Break is called and no 2 follows. The restarted timer of 0.5 s is silent at 0.6 s
        // in total, because its second run is only 0.3 s old, and completes within the next 0.3 s.
        Assert.Equal(c.Expected, ActionScript.Run(bench, c.Script));
    }

    /// <summary>
    /// Gives four kinds of action a stored value other than their record's, replays the scene and
    /// expects the record's values: 5 goes back to 3, a count of 1 to 0, a stored object to null
    /// and 9 to 1.
    /// </summary>
    [Fact]
    public void StoredValuesGoBackToTheRecordOnReset()
    {
        using var bench = new ActionBench(Doc.Action(1, "Variable", ("floatValue", 3)), ["Value"],
            [Doc.Action(2, "Counter"), Doc.Action(3, "Indexator", ("objects", Doc.List(301))), Doc.Action(4, "MathAdd", ("floatValueA", 1))]);
        ActionScript.Run(bench, "Set=5f", "#2 Start", "#3 Set=1", "#4 SetA=9");
        // The values are read after both the stop and the new start, so this test holds whichever
        // of the two steps restores them.
        bench.Scene.StopPlaying();
        bench.Play();

        Assert.Equal(3f, ((VariableAction)bench.Action).floatValue);
        Assert.Equal(0, bench.Ref<CounterAction>(2).Value);
        // The record of the indexator has no value to go back to, so nothing of the 1 set by the
        // script may remain.
        Assert.Null(bench.Ref<IndexatorAction>(3).storedValue);
        Assert.Equal(1f, bench.Ref<MathAddAction>(4).valueA);
    }

    /// <summary>
    /// Shows that a timer counts scene time: 0.2 s of its 0.5 s pass, a pause of 1 s adds nothing,
    /// and the remaining 0.3 s fit into the 0.4 s after it.
    /// </summary>
    [Fact]
    public void ATimerFollowsThePauseOfItsScene()
    {
        using var bench = new ActionBench(Doc.Action(1, "Timer", ("time", 0.5f)), ["Complete"]);
        bench.Action.Begin();
        bench.Run(0.2f);
        bench.Scene.IsPaused = true;
        bench.Run(1f);
        // The pause alone is longer than the whole timer, so a timer that ignored it would have
        // completed by now.
        Assert.Empty(bench.Calls);

        bench.Scene.IsPaused = false;
        bench.Run(0.4f);
        Assert.Equal(["Complete"], bench.Calls);

        // Armed while the scene is paused, the delay waits for the scene.
        bench.Scene.IsPaused = true;
        bench.Action.Begin();
        bench.Run(1f);
        // The single call is still the Complete of the first run. A second one would mean that the
        // new delay had run during the pause.
        Assert.Single(bench.Calls);
    }

    /// <summary>
    /// Thirty starts over three relations make ten cycles. A cycle has to contain a, b and c once,
    /// in whatever order, and the last pick of a cycle must differ from the first pick of the next.
    /// </summary>
    [Fact]
    public void AUniqueRandomPlaysEveryRelationOncePerCycleAndNeverRepeatsAcrossCycles()
    {
        // Fixes the sequence of picks, so a failure can be repeated. The seed comes before the
        // bench, so anything drawn while building is covered too.
        ActionRandom.Seed(15);
        using var bench = new ActionBench(
            Doc.Action(1, "Random", ("unique", true), ("relations", Doc.Rels(
                Doc.Rel(ActionBench.RECORDER, "a", "Random"), Doc.Rel(ActionBench.RECORDER, "b", "Random"), Doc.Rel(ActionBench.RECORDER, "c", "Random")))),
            []);
        for (int i = 0; i < 30; i++)
        {
            bench.Action.Begin();
        }

        List<string> picks = bench.Calls;
        for (int cycle = 0; cycle < 10; cycle++)
        {
            // Sorting drops the order inside the cycle, which is free: "c, a, b" passes and "a, a,
            // b" fails.
            Assert.Equal(["a", "b", "c"], picks.Skip(cycle * 3).Take(3).Order());
        }

        for (int i = 1; i < picks.Count; i++)
        {
            // Inside a cycle neighbours differ already, as the three picks are distinct. What this
            // adds are the nine borders between cycles, for example picks 2 and 3 counted from
            // zero.
            Assert.NotEqual(picks[i - 1], picks[i]);
        }
    }

    /// <summary>
    /// The value 4 given to "On" has to reach both the Start exit and the picked relation. The two
    /// actions without relations, one plain and one unique, have nothing to pick from and must get
    /// through their call without an exception or a recorded call.
    /// </summary>
    [Fact]
    public void ARandomWithAValuePassesItOnAndOneWithoutRelationsDoesNothing()
    {
        using var bench = new ActionBench(Doc.Action(1, "Random", ("relations", Doc.Rels(Doc.Rel(ActionBench.RECORDER, "picked", "Random")))), ["Start"],
            [Doc.Action(2, "Random"), Doc.Action(3, "Random", ("unique", true))]);
        bench.Action.InvokeMethod("On", 4);
        bench.Ref<BaseAction>(2).Begin();
        bench.Ref<BaseAction>(3).InvokeMethod("On", 1);

        Assert.Equal(["Start=i4", "picked=i4"], bench.Calls);
    }

    /// <summary>
    /// Both bounds are possible results, since 3 is accepted for bounds 1 and 3, and the "d" in the
    /// recorded text proves that the value is passed on as a double.
    /// </summary>
    [Fact]
    public void MathRandomGivesAWholeNumberBetweenItsBoundsAsADouble()
    {
        using var bench = new ActionBench(Doc.Action(1, "MathRandom", ("floatValueA", 1), ("floatValueB", 3)), ["Value"]);
        for (int i = 0; i < 50; i++)
        {
            bench.Action.InvokeMethod("Conclusion");
        }

        Assert.All(bench.Calls, c => Assert.Contains(c, new[] { "Value=d1", "Value=d2", "Value=d3" }));
        // Demands a number that is neither bound. No seed is set here; if the three numbers are
        // equally likely, the chance that 2 is missing from 50 draws is about two in a billion.
        Assert.Contains("Value=d2", bench.Calls);
    }

    /// <summary>
    /// Deals two places among two nodes 200 times. An even shuffle exchanges them in about 100 runs
    /// with a standard deviation near 7, so the accepted 70 to 130 is wide, yet it still catches a
    /// shuffle that never exchanges or does so each time.
    /// </summary>
    [Fact]
    public void AShuffleOfTwoExchangesTheirPlacesAboutHalfTheTime()
    {
        ActionRandom.Seed(3);
        BorMap[] nodes = [Doc.Node(301, "a", ("position", new Vector3(1f, 0f, 0f))), Doc.Node(302, "b", ("position", new Vector3(2f, 0f, 0f)), ("scale", new Vector3(2f, 2f, 1f)))];
        using var bench = new ActionBench(Doc.Action(1, "Shuffle", ("objects", Doc.List(301, 302))), ["Start", "Complete"], nodes: nodes);
        var a = bench.Ref<Node>(301);
        int swapped = 0;
        for (int i = 0; i < 200; i++)
        {
            float before = a.transform.localPosition.X;
            bench.Action.InvokeMethod("Shuffle");
            // An exact comparison is enough, because the node moves between two given places, x =
            // 1 and x = 2, and no arithmetic is expected on them.
            if (a.transform.localPosition.X != before)
            {
                swapped++;
            }
        }

        Assert.InRange(swapped, 70, 130);
        // Position and scale must travel together: the place at x = 2 belongs to scale 2 and the
        // place at x = 1 to scale 1, wherever the last run left the node.
        Assert.Equal(a.transform.localPosition.X == 2f ? 2f : 1f, a.transform.localScale.X);
        // Looks at the first run's calls alone, as the list goes on growing over the 200 runs.
        Assert.Equal(["Start", "Complete"], bench.Calls.Take(2));

        // With no targets there is nothing to deal out, and it still completes.
        using var empty = new ActionBench(Doc.Action(1, "Shuffle"), ["Start", "Complete"]);
        empty.Action.Begin();
        Assert.Equal(["Start", "Complete"], empty.Calls);
    }

    /// <summary>
    /// The scenario names pages 10 and 30, so page 20 has to disappear both from the project's live
    /// page list and from the list kept in the player's state. The two are checked apart because
    /// either could be left behind.
    /// </summary>
    [Fact]
    public void AScenarioKeepsOnlyItsScenesInThePageList()
    {
        using var h = new PlayerHarness();
        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(10, "scene2d", "One", ("actions", Doc.Maps(Doc.Action(1, "Scenario", ("objects", Doc.List(10, 30)))))),
            Doc.Scene(20, "scene2d", "Two"),
            Doc.Scene(30, "scene2d", "Three"))));

        PlayerHarness.Ref<BaseAction>(p, 1).Begin();

        Assert.Equal([10, 30], p.pages.Select(s => s.id));
        Assert.Equal(new[] { 10, 30 }, h.Player.state![Player.StatePages]);
    }

    [Fact]
    public void TheHostAnswersValuesSendsAnalyticsAndShowsInfo()
    {
        // The bench's exit list serves the first action, so the third one carries its own relation
        // to the recorder, under the name "Info". The second parameter map has no key and must be
        // left out of what is sent.
        using var bench = new ActionBench(Doc.Action(1, "PlayerBind", ("bindType", "GetUserID"), ("text", "user")), ["Valid"],
        [
            Doc.Action(2, "AnalyticEvent", ("eventName", "ActivityDone"), ("params", Doc.Maps(Doc.Map(("key", "book"), ("value", "activity")), Doc.Map(("value", "no key"))))),
            Doc.Action(3, "PlayerBind", ("bindType", "ShowInfo"), ("text", "about"), ("relations", Doc.Rels(Doc.Rel(ActionBench.RECORDER, "Info", "Valid")))),
        ]);
        var sent = new List<string>();
        // Putting both arguments into the answer lets one assertion check what was asked and that
        // the answer arrived: "user" and "GetUserID" come back as "user:GetUserID".
        bench.H.Binding.onGetBindValue = (key, type, answer) => answer(key + ":" + type);
        bench.H.Binding.onSendAnalytics = (name, values) => sent.Add(name + " " + string.Join(",", values.Select(kv => kv.Key + "=" + kv.Value)));
        // Answers true for the expected key alone, so a wrong key would end without the recorded
        // "Info".
        bench.H.Binding.onShowInfo = (key, done) => done(key == "about");

        bench.Action.Begin();
        bench.Ref<BaseAction>(2).Begin();
        bench.Ref<BaseAction>(3).Begin();

        Assert.Equal(["Valid=user:GetUserID", "Info"], bench.Calls);
        Assert.Equal(["ActivityDone book=activity"], sent);
    }

    /// <summary>
    /// The chosen locale is held in a static property, not in the action, so it can outlast the
    /// scene that set it. ResetAction has to clear it, which also leaves it null for whatever runs
    /// next.
    /// </summary>
    [Fact]
    public void AChosenLanguageWaitsForThePageChangeAndAResetForgetsIt()
    {
        using var bench = new ActionBench(Doc.Action(1, "ChangeLanguage", ("locale", "ru")), []);
        bench.Action.Begin();
        Assert.Equal("ru", ChangeLocaleAction.Locale);

        bench.Action.ResetAction();
        Assert.Null(ChangeLocaleAction.Locale);
    }

    /// <summary>
    /// ExitPoints belong to Action alone: in the counter row the three "#2 Start" calls leave no
    /// trace, and the one Start in the result comes from the condition. Others holds the actions
    /// that the script or the relations reach by id.
    /// </summary>
    private sealed record Case(BorMap Action, string[] ExitPoints, BorMap[] Others, string[] Script, string Expected);
}
