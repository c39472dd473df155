/*
 * Checks that the order in which classes declare themselves with RunsAfter decides the order of a
 * frame, for ticking components and for frame subsystems. Small private classes carry the
 * declarations and write to a shared EventLog when they run; each test joins them to a world,
 * steps a frame and compares the log. Impossible declarations must throw at the moment of joining
 * and leave the world running as before. The last test applies the same rules to the engine's own
 * assembly.
 */
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Tests.Core;

public class FrameOrderTests
{
    // Ticking classes whose names sort against their declared order: C first, then B, then A;
    // D is left open, so it goes by its name among the classes ready to run.
    [RunsAfter] private sealed class C : Ticker;
    [RunsAfter(typeof(C))] private sealed class B : Ticker;
    /// <summary>
    /// A reaches C only by way of B, which lets the "AC" row test a chain whose middle class is
    /// absent.
    /// </summary>
    [RunsAfter(typeof(B))] private sealed class A : Ticker;
    /// <summary>
    /// An empty RunsAfter is still a declaration: it says the class waits for nothing. Leaving the
    /// attribute off is refused, as Undeclared shows.
    /// </summary>
    [RunsAfter] private sealed class D : Ticker;

    /// <summary>
    /// Logs the concrete class name, so one letter in the log stands for one tick. Without a log a
    /// ticker runs silently.
    /// </summary>
    private abstract class Ticker : Component, IFrameTicker
    {
        public EventLog? log;

        public void Tick(float deltaTime, float unscaledDeltaTime) => log?.Add(GetType().Name);
    }

    private static Ticker Make(char name) => name switch
    {
        'A' => new A(),
        'B' => new B(),
        'C' => new C(),
        _ => new D(),
    };

    /// <summary>
    /// Among classes with nothing left to wait for, the name decides. For "DCBA", C and D are ready
    /// and C goes first; that frees B, then A, and each sorts before D, giving "CBAD". In "DA"
    /// nothing holds A back, so it goes before D.
    /// </summary>
    [Theory]
    // Whatever order the classes join in, they tick in the declared one.
    [InlineData("ABCD", "CBAD")]
    [InlineData("DCBA", "CBAD")]
    [InlineData("BDAC", "CBAD")]
    // A after B after C holds with no B in the world.
    [InlineData("AC", "CA")]
    [InlineData("DA", "AD")]
    // Classes that join in play take their declared place ('|': a frame goes by first).
    [InlineData("A|C", "CA")]
    [InlineData("DA|CB", "CBAD")]
    [InlineData("D|A|B", "BAD")]
    public void Ticking_classes_tick_in_their_declared_order_whatever_order_they_join_in(string joins, string ticks)
    {
        var log = new EventLog();
        var world = new World();
        foreach (var group in joins.Split('|'))
        {
            world.Build(w =>
            {
                foreach (char name in group)
                {
                    var ticker = Make(name);
                    ticker.log = log;
                    w.CreateObject(name.ToString()).Add(ticker);
                }
            });
            // Forgets the frames of earlier groups, so only the last frame is compared: "DA|CB" is
            // judged on C, B, A, D and not on the A, D that came before.
            log.Clear();
            world.Step(Worlds.Frame);
        }

        Assert.Equal(ticks.Select(c => c.ToString()), log.Take());
    }

    // Subsystems: Aim runs after Blend at the same point, and Blend after Listen, which runs earlier.
    [RunsAfter] private sealed class Listen(EventLog log, string label) : Logged(FramePoint.FrameStart, log, label);
    [RunsAfter(typeof(Listen))] private sealed class Blend(EventLog log, string label) : Logged(FramePoint.AfterUpdate, log, label);
    [RunsAfter(typeof(Blend))] private sealed class Aim(EventLog log, string label) : Logged(FramePoint.AfterUpdate, log, label);

    /// <summary>
    /// The label tells apart two instances of one class, which the class name could not do.
    /// </summary>
    private abstract class Logged(FramePoint point, EventLog log, string label) : IFrameSubsystem
    {
        public FramePoint RunsAt => point;

        public void RunFrame(Clock time) => log.Add(label);

        public void SceneCleared()
        {
        }
    }

    /// <summary>
    /// Two Aims share a class, so no declaration separates them and joining order must: aim1 is
    /// ahead of aim2 in each row, even with blend between them.
    /// </summary>
    [Theory]
    [InlineData("aim1 aim2 blend listen")]
    [InlineData("listen aim1 blend aim2")]
    [InlineData("blend aim1 aim2 listen")]
    public void Subsystems_run_at_their_point_in_declared_order_and_those_of_one_class_as_they_joined(string joins)
    {
        var log = new EventLog();
        var world = new World();
        foreach (var label in joins.Split(' '))
            world.AddSubsystem(label switch
            {
                "listen" => new Listen(log, label),
                "blend" => new Blend(log, label),
                _ => new Aim(log, label),
            });

        world.Step(Worlds.Frame);

        Assert.Equal(["listen", "blend", "aim1", "aim2"], log.Take());
        // The description names classes and not labels, so Aim appears once for each instance.
        Assert.Contains("6 AfterUpdate subsystems (Blend, Aim, Aim)", world.DescribeFrameOrder(), StringComparison.Ordinal);
    }

    // Declarations that cannot be.
    private sealed class Undeclared : Ticker;
    /// <summary>
    /// Each of the two waits for the other, so neither could go first.
    /// </summary>
    [RunsAfter(typeof(Loop2))] private sealed class Loop1 : Ticker;
    [RunsAfter(typeof(Loop1))] private sealed class Loop2 : Ticker;
    /// <summary>
    /// Not part of the circle but leads into it; the expected message names only the two classes
    /// that form it.
    /// </summary>
    [RunsAfter(typeof(Loop1))] private sealed class IntoLoop : Ticker;
    [RunsAfter(typeof(OwnTail))] private sealed class OwnTail : Ticker;
    [RunsAfter(typeof(Transform))] private sealed class AfterPlacement : Ticker;
    [RunsAfter(typeof(Listen))] private sealed class AfterSubsystem : Ticker;
    /// <summary>
    /// C is a valid ticking class but the wrong kind: a subsystem can only be placed after another
    /// subsystem.
    /// </summary>
    [RunsAfter(typeof(C))] private sealed class SubsystemAfterTicker(EventLog log) : Logged(FramePoint.AfterUpdate, log, "bad");
    /// <summary>
    /// The frame point already fixes the coarse order, so a class at BeforeUpdate cannot wait for
    /// one at FrameEnd.
    /// </summary>
    [RunsAfter(typeof(Ending))] private sealed class BeforeItsTime(EventLog log) : Logged(FramePoint.BeforeUpdate, log, "bad");
    [RunsAfter] private sealed class Ending(EventLog log) : Logged(FramePoint.FrameEnd, log, "end");
    private sealed class UndeclaredSubsystem(EventLog log) : Logged(FramePoint.FrameStart, log, "bad");

    /// <summary>
    /// Pairs a class name, which the test's switch uses to pick how it joins, with text the error
    /// must contain. The text may be just a part of the message.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { nameof(Undeclared), "'Siegefield.Engine.Tests.Core.FrameOrderTests+Undeclared' does not say what it runs after in the frame" },
        { nameof(Loop1), "the frame order runs in a circle: 'Loop1' runs after 'Loop2' runs after 'Loop1'" },
        { nameof(IntoLoop), "the frame order runs in a circle: 'Loop1' runs after 'Loop2' runs after 'Loop1'" },
        { nameof(OwnTail), "the frame order runs in a circle: 'OwnTail' runs after 'OwnTail'" },
        { nameof(AfterPlacement), "runs after 'Siegefield.Engine.Core.Transform', which is not a ticking component class" },
        { nameof(AfterSubsystem), "runs after 'Siegefield.Engine.Tests.Core.FrameOrderTests+Listen', which is not a ticking component class" },
        { nameof(SubsystemAfterTicker), "runs after 'Siegefield.Engine.Tests.Core.FrameOrderTests+C', which is not a frame subsystem" },
        { nameof(BeforeItsTime), "runs at BeforeUpdate after 'Siegefield.Engine.Tests.Core.FrameOrderTests+Ending', which runs later in the frame, at FrameEnd" },
        { nameof(UndeclaredSubsystem), "UndeclaredSubsystem' does not say what it runs after in the frame" },
    };

    /// <summary>
    /// The refused classes come in by different ways (a copied template, AddComponent, Build,
    /// AddSubsystem, Subsystem), so the check has to hold at each of these entrances.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_declaration_that_cannot_be_is_refused_when_its_class_joins_and_the_world_runs_on_without_it(string refused, string message)
    {
        var log = new EventLog();
        var world = new World();
        // Ending and C are valid and join first; their two entries later show that the frame still
        // works after the refusal.
        world.AddSubsystem(new Ending(log));
        world.Build(w => w.CreateObject("c").Add(new C { log = log }));
        var template = GameObject.Template("refused");
        Action join = refused switch
        {
            nameof(Undeclared) => () => world.Instantiate(Holding(template, new Undeclared())),
            nameof(Loop1) => () => world.Instantiate(Holding(template, new Loop1())),
            nameof(IntoLoop) => () => world.Instantiate(template).AddComponent<IntoLoop>(),
            nameof(OwnTail) => () => world.Build(w => w.CreateObject("refused").Add(new OwnTail())),
            nameof(AfterPlacement) => () => world.Instantiate(Holding(template, new AfterPlacement())),
            nameof(AfterSubsystem) => () => world.Instantiate(Holding(template, new AfterSubsystem())),
            nameof(SubsystemAfterTicker) => () => world.AddSubsystem(new SubsystemAfterTicker(log)),
            nameof(BeforeItsTime) => () => world.AddSubsystem(new BeforeItsTime(log)),
            _ => () => world.Subsystem(w => new UndeclaredSubsystem(log)),
        };

        var error = Assert.Throws<FrameOrderException>(join);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);

        // Nothing of the refused class joined: the frame runs as before it was tried.
        log.Clear();
        // A refused subsystem that had joined after all would add "bad" to the log here.
        world.Step(Worlds.Frame);
        Assert.Equal(["C", "end"], log.Take());
        Assert.DoesNotContain(world.Objects, o => o.Components.Any(c => c.GetType().Name == refused));
    }

    private static GameObject Holding(GameObject template, Component refused)
    {
        // Under a child, with a good ticker beside it: the whole copy is refused, not only its part.
        template.Add(new C());
        var child = GameObject.Template("part");
        child.transform.SetParent(template.transform, keepWorldPlacement: false);
        child.Add(refused);
        return template;
    }

    /// <summary>
    /// There is nothing to assert: the test fails if Check throws. A new engine class with a
    /// missing or impossible declaration is caught here even if no other test puts it in a world.
    /// </summary>
    [Fact]
    public void Every_subsystem_and_ticking_class_of_the_engine_declares_an_order_that_can_be()
        => FrameOrder.Check(typeof(World).Assembly);
}
