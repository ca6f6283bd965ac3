/*
 * Plays whole battles of the game's Lua scripts frame by frame and checks both what the player
 * would see and what the battle hands on when it ends. The constructor boots the game, Open sets
 * Lua tuning values and starts the battle, and StepUntil runs frames until a log line or a Lua
 * value shows that the awaited thing has happened. Tests act through Tap or through Lua calls on
 * the running fight, and read it back through Number, f.Global and the widgets of the display. At
 * the end the outcome passes to Net.BattleResult, whose answer goes to Result.Open, and
 * Result.continue leads on to App.Go.
 */
using System.Globalization;
using HostEngine;

namespace VuziVevide.Tests.Game;

/// <summary>
/// The game's battle (Game/Battle, Game/Hud, Game/Arena) booted headless on the demo content, with
/// stand-ins for the server link, the result panel and the screen flow that record what they were
/// handed; a start module of its own opens nothing, so each test opens the battle itself.
/// </summary>
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// The UI layer that holds the battle display, the health bars and the rising damage numbers.
    /// </summary>
    private const int Hud = 40;

    /// <summary>
    /// The keys are the paths the scripts pass to require. Startup keeps the modules in Lua
    /// globals, which is what lets the tests write "Battle.waves" or read "Net.results[1]". Net
    /// answers at once, inside the call itself, so a test that needs a silent server has to replace
    /// BattleResult.
    /// </summary>
    private static readonly Dictionary<string, string> StandIns = new()
    {
        ["Startup"] = """
            Battle = require("Game/Battle")
            Net = require("Game/Net")
            Result = require("Game/Result")
            App = require("Game/App")
            """,
        ["Game/Net"] = """
            local Net = { results = {} }
            function Net.BattleResult(outcome, done)
                Net.results[#Net.results + 1] = outcome
                done({ gold = 50, xp = 30, level = 2, levelUp = false, items = {} })
            end
            return Net
            """,
        ["Game/Result"] = """
            local Result = { shown = 0 }
            function Result.Open(outcome, rewards, continue)
                Result.shown = Result.shown + 1
                Result.rewards = rewards
                Result.gold = rewards and rewards.gold or 0
                Result.continue = continue
            end
            return Result
            """,
        ["Game/App"] = """
            local App = { went = {} }
            function App.Go(name) App.went[#App.went + 1] = name end
            return App
            """,
    };

    private readonly BootFixture f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one boots afresh and its
    /// changes to the Battle values end with its fixture.
    /// </summary>
    public BattleTests()
    {
        f = new BootFixture(StandIns, contentFolder: UI.DemoFixture.ContentFolder);
        f.Boot();
        f.Step(2);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lua numbers can arrive as integers or as floating point, and Convert takes both. It also
    /// turns null into 0, so an expected 0 does not by itself prove that the Lua value exists.
    /// </summary>
    private double Number(string expression) => Convert.ToDouble(f.Lua("return " + expression), CultureInfo.InvariantCulture);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of engine time.</summary>
    private int StepUntil(Func<bool> done, double seconds, string what)
    {
        // Counts 60 frames to a second, so 5 seconds are 300 frames. The condition is tested
        // before each step, and one that already holds returns 0 without moving the game on.
        var limit = (int)(seconds * 60);
        for (var frame = 0; frame < limit; frame++)
        {
            if (done())
                return frame;
            f.Step();
        }
        Assert.Fail($"{what}: not within {seconds} s; errors: {string.Join(" | ", f.Errors)}");
        // Not reached, since Assert.Fail throws, but the compiler asks for a value on this path.
        return limit;
    }

    private void Open(string rules = "")
    {
        // The rules run in the same chunk just before the battle opens, so it starts with the
        // changed values. They must not end in a Lua line comment, which would swallow the call to
        // Battle.Open.
        f.Lua(rules + " Battle.Open()");
        StepUntil(() => f.Logged("Game: battle started"), 5, "the battle to start");
    }

    private int Monsters => (int)Number("#Battle.Current().monsters");

    private Vector3 HeroPosition => GameObject.Find("Hero")!.transform.position;

    /// <summary>
    /// The query runs again at each use and so gives the bars of that moment. Hidden bars count,
    /// destroyed ones do not.
    /// </summary>
    private static IEnumerable<UIFollow3D> Bars =>
        UIManager.GetLayer(Hud)!.GetComponentsInChildren<UIFollow3D>(includeInactive: true).Where(b => !EngineObject.IsDestroyed(b));

    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = CameraManager.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    private static bool Visible(GameObject unit)
    {
        // Aims at the point 0.45 above the unit's position and sends a ray back through that
        // screen point. The unit counts as visible only if its own collider is hit first, so a
        // crate in between gives false. The taps on monsters use the same offset, and so reach
        // what was found visible here.
        var ray = CameraManager.mainCamera!.ScreenPointToRay(CameraManager.mainCamera.WorldToScreenPoint(unit.transform.position + new Vector3(0, 0.45f, 0)));
        return Physics.Raycast(ray, out var hit, 200f) && hit.collider!.gameObject == unit;
    }

    private void Tap(Vector2 screen)
    {
        // Moving, pressing and releasing get a frame each, so that the game sees them as separate
        // input. A tap therefore takes three frames, during which a moving target walks on from
        // the point that was passed in.
        f.Backend.MoveMouse(screen);
        f.Step();
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
    }

    [Fact]
    public void A_player_who_does_nothing_wins_in_waves_within_forty_seconds_and_continue_returns_to_the_lobby()
    {
        Open();
        Assert.Equal("battle", f.Global<string>("require('Game/Audio').playing"));
        Assert.Equal("0:00", TextOf("Timer"));

        // The first wave comes and closes in on the hero.
        StepUntil(() => Monsters > 0, 3, "the first wave");
        // The wait ends at the first frame with any monster, so this also checks that the whole
        // wave arrives in one frame.
        Assert.Equal(3, Monsters);
        var monsters = Enumerable.Range(1, 3).Select(i => f.Global<GameObject>($"Battle.Current().monsters[{i}].gameObject")).ToList();
        // Reads the positions anew at each call, so the same function gives the distance before
        // and after the two seconds of walking.
        double Mean() => monsters.Average(m => Vector3.Distance(m.transform.position, HeroPosition));
        Assert.All(monsters, m => Assert.True(Vector3.Distance(m.transform.position, HeroPosition) >= 5.5f, $"{m.name} spawned at {m.transform.position}"));
        var before = Mean();
        var was = string.Join(", ", monsters.Select(m => m.transform.position));
        f.Step(120);
        Assert.True(Mean() < before - 2, $"monsters {Mean()} from the hero after two seconds, were {before}: {was} -> {string.Join(", ", monsters.Select(m => m.transform.position))}, hero {HeroPosition}; {string.Join(" | ", f.Log.Select(l => l.text).Where(t => !t.StartsWith("Demo", StringComparison.Ordinal)).TakeLast(8))}");

        var frames = StepUntil(() => f.Logged("Game: battle won in"), 45, "the win");
        // Takes what follows the prefix and drops the last two characters, which has to leave a
        // plain number.
        var seconds = double.Parse(f.Log.Select(l => l.text).First(t => t.StartsWith("Game: battle won in ", StringComparison.Ordinal))["Game: battle won in ".Length..^2], CultureInfo.InvariantCulture);
        // The range is on the battle's own clock. The wait above allows more time, so a win that
        // is somewhat too slow fails here with its number and not as a timeout.
        Assert.InRange(seconds, 15, 40);
        for (var k = 1; k <= 8; k++)
            Assert.True(f.Logged($"Game: monster killed ({k} of 8)"), $"kill {k}");
        // "8 / 8" is five characters long, so the slice leaves out the word before it, which
        // depends on the language.
        Assert.Equal("8 / 8", TextOf("Kills")[^5..]);
        Assert.True(Number("Battle.Current().hp") > 0);
        var clock = TextOf("Timer");
        f.Step(30);
        Assert.Equal(clock, TextOf("Timer"));

        // The outcome goes to the server, then the result shows its rewards.
        StepUntil(() => Number("Result.shown") == 1, 3, "the result");
        Assert.True(f.Global<bool>("Net.results[1].won"));
        Assert.Equal(8, Number("Net.results[1].kills"));
        // The outcome must carry the very number that was logged, so both have to be rounded in
        // the same way.
        Assert.Equal(seconds, Number("Net.results[1].seconds"));
        Assert.True(frames < 45 * 60);
        // The display (its layer over the popups') makes way for the result.
        f.Step(30);
        Assert.DoesNotContain(UIManager.GetLayer(Hud)!.GetComponentsInChildren<UIComponent>(includeInactive: true), c => !EngineObject.IsDestroyed(c));

        // Result.Open kept the function it was given, and calling it does what the player's press
        // on continue would do.
        f.Lua("Result.continue()");
        StepUntil(() => f.Logged("Game: battle closed"), 3, "the close");
        Assert.Equal("lobby", f.Global<string>("App.went[1]"));
        Assert.Equal("closed", f.Global<string>("Battle.state"));
        Assert.Null(Scenes.GetSceneByName("Battle"));
        f.Step(30);
        Assert.DoesNotContain(UIManager.GetLayer(Hud)!.GetComponentsInChildren<UIComponent>(includeInactive: true), c => !EngineObject.IsDestroyed(c));
        // With the battle scene gone, the main camera has to be the one from before the battle
        // again.
        Assert.Equal("Main Camera", CameraManager.mainCamera!.name);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Health_bars_follow_their_units_on_screen_and_go_with_their_monsters()
    {
        // An interval of 1000 keeps the hero from firing on its own within the test, so all three
        // monsters live and their bars can be counted.
        Open("Battle.fireInterval = 1000");
        StepUntil(() => Monsters == 3, 3, "the first wave");
        f.Step(90);
        // The hero's bar and one per monster, each over the unit's "Top" point as the camera sees it.
        var bars = Bars.ToList();
        // One bar for the hero and one for each of the three monsters. ToList above fixes the set,
        // so the count and the loop look at the same bars.
        Assert.Equal(4, bars.Count);
        foreach (var bar in bars)
        {
            Assert.Equal("Top", bar.target!.name);
            // Both points are brought to screen coordinates before they are compared, as the bar
            // lives in the UI and its target in the 3D world. Two pixels of difference are
            // allowed.
            var onScreen = UIManager.WorldToScreenPoint(bar.transform.position);
            Assert.True(Vector2.Distance(onScreen, ScreenOf(bar.target.position)) < 2f, $"{bar.target.parent!.name}: bar at {onScreen}, unit at {ScreenOf(bar.target.position)}");
        }
        Assert.Contains(bars, b => b.target!.parent!.name == "Hero");
    }

    [Fact]
    public void A_tap_on_the_ground_walks_and_taps_on_a_monster_lower_its_health_with_a_rising_number_and_kill_it()
    {
        Open("Battle.fireInterval = 1000");
        // Open ground left of and behind the hero.
        var target = HeroPosition + new Vector3(-4, 0, -2);
        Tap(ScreenOf(target));
        StepUntil(() => f.Logged("Game: hero arrived"), 4, "the hero to arrive");
        Assert.True(Vector3.Distance(HeroPosition, target) < 0.5f, $"the hero stands at {HeroPosition}");

        StepUntil(() => Monsters == 3, 3, "the first wave");
        f.Step(20);
        // The first monster the camera sees whole (not behind a crate).
        var index = Enumerable.Range(1, 3).First(i => Visible(f.Global<GameObject>($"Battle.Current().monsters[{i}].gameObject")));
        var hp = $"Battle.Current().monsters[{index}].hp";
        var monster = f.Global<GameObject>($"Battle.Current().monsters[{index}].gameObject");
        var max = Number($"Battle.Current().monsters[{index}].maxHp");

        Tap(ScreenOf(monster.transform.position + new Vector3(0, 0.45f, 0)));
        StepUntil(() => Number(hp) < max, 3, "the first hit");
        // One hit takes exactly 10. The hero's own fire is switched off here, so the loss comes
        // from the tap.
        Assert.Equal(max - 10, Number(hp));
        // Hud.Count returns more than one value, and select(2, ...) picks the second, which is 1
        // while a single damage number is showing.
        Assert.Equal(1, Number("select(2, require('Game/Hud').Count())"));
        var number = UIManager.GetLayer(Hud)!.GetComponentsInChildren<UIComponent>().First(c => c.name.StartsWith("GameDamage", StringComparison.Ordinal));
        Assert.Equal("-10", number.GetWidget<Text>("Amount")!.text);
        var y = number.transform.localPosition.y;
        f.Step(20);
        // More than 20 units in 20 frames, so the number climbs by over one unit a frame on
        // average. After 40 frames more, one second in all, it must be gone.
        Assert.True(number.transform.localPosition.y > y + 20, "the number rises");
        f.Step(40);
        Assert.True(EngineObject.IsDestroyed(number), "the number is gone after it faded");

        // Hit until it dies: it is logged, its bar goes at once and the monster shortly after.
        for (var shots = 0; shots < 4 && !f.Logged("Game: monster killed (1 of 8)"); shots++)
        {
            Tap(ScreenOf(monster.transform.position + new Vector3(0, 0.45f, 0)));
            f.Step(60);
        }
        Assert.True(f.Logged("Game: monster killed (1 of 8)"));
        // The hero's bar and those of the two monsters left. This is checked before any further
        // frame, so the bar has to go with the kill, while the monster's object gets half a second
        // to follow.
        Assert.Equal(3, Bars.Count());
        f.Step(30);
        Assert.True(EngineObject.IsDestroyed(monster));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_hero_falling_loses_and_sends_the_loss()
    {
        // Without its own fire the hero kills nothing, and with 12 health it falls soon enough for
        // the 25 seconds of the wait.
        Open("Battle.fireInterval = 1000 Battle.heroHp = 12");
        StepUntil(() => f.Logged("Game: battle lost"), 25, "the loss");
        // Health has to end at exactly 0 and not below, whatever the last hit took, because the
        // display writes the same value.
        Assert.Equal(0, Number("Battle.Current().hp"));
        Assert.Equal("0 / 12", TextOf("HeroHpText"));
        StepUntil(() => Number("Result.shown") == 1, 3, "the result");
        Assert.False(f.Global<bool>("Net.results[1].won"));
        Assert.Equal(0, Number("Net.results[1].kills"));
        Assert.False(f.Logged("Game: battle won"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_hero_walked_into_the_monsters_again_and_again_falls()
    {
        Open();
        // A careless player: every third of a second the hero is sent at the nearest monster, so it
        // walks through the crowd (and, walking, does not fire on its own).
        var lost = false;
        // A plain loop stands in for StepUntil because the hero needs a new order between frames.
        // The condition sets "lost" as it tests it, so the loop ends at the loss or after 90
        // seconds.
        for (var frame = 0; frame < 90 * 60 && !(lost = f.Logged("Game: battle lost")); frame++)
        {
            if (frame % 20 == 0)
                f.Lua("""
                    local fight = Battle.Current()
                    local nearest = fight.arena:Nearest(fight.monsters, 100, function(m) return m.dead end)
                    if nearest then fight.hero:MoveToPosition(nearest.gameObject.transform.position, Battle.heroSpeed, 0.1, nil) end
                    """);
            f.Step();
        }
        Assert.True(lost, $"the hero stood it with {Number("Battle.Current().hp")} health, {Number("Battle.Current().kills")} kills");
        Assert.True(Number("Battle.Current().kills") < 8);
        Assert.False(f.Logged("Game: battle won"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_hero_fires_on_its_own_only_while_it_stands()
    {
        // A single grunt at speed 0.5 covers about 2 units in the 240 frames below, so it stays a
        // target for the whole walk. At an interval of 0.3 a hero free to fire would have shot
        // many times in those 4 seconds.
        Open("Battle.waves = { { 'grunt' } } Battle.kinds.grunt.speed = 0.5 Battle.fireInterval = 0.3");
        // Back and forth across the arena from the start: the monster comes, and no bolt flies.
        for (var frame = 0; frame < 240; frame++)
        {
            // The goal changes sides every 40 frames: -6 at frame 0, 6 at frame 40, -6 again at
            // frame 80.
            if (frame % 40 == 0)
                f.Lua($"Battle.Current().hero:MoveToPosition(CS.HostEngine.Vector3({(frame % 80 == 0 ? "-6" : "6")}, 0, -8), Battle.heroSpeed, 0.1, nil)");
            f.Step();
        }
        // The monster must be there as well as unhurt, since full health would prove nothing had
        // there been no target.
        Assert.Equal(1, Monsters);
        const string hp = "Battle.Current().monsters[1].hp";
        var max = Number("Battle.Current().monsters[1].maxHp");
        Assert.Equal(max, Number(hp));
        // Standing, it fires within a few intervals.
        f.Lua("Battle.Current().hero:StopMove()");
        StepUntil(() => Number(hp) < max, 3, "a bolt from the standing hero");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The changed Arena.Where answers nil for whichever monster stands first in the list at that
    /// moment, and passes other objects on to the function it replaced. The "thrown" flag limits
    /// the error to one frame, the first in which the fight is more than a second old.
    /// </summary>
    [Fact]
    public void A_monster_that_cannot_be_spawned_or_found_and_a_failing_frame_do_not_stall_the_battle()
    {
        // The brute cannot load, the first grunt's object cannot be read (as with a stale object of
        // the bridge), and one frame's step throws: the battle goes on and an idle player still wins.
        Open("""
            Battle.kinds.brute = { prefab = "Assets/Arts/Prefabs/Battle/Missing.prefab", hp = 30, speed = 2.2, bar = 72 }
            local Arena = require("Game/Arena")
            local where = Arena.Where
            Arena.Where = function(go)
                local first = Battle.Current() and Battle.Current().monsters[1]
                if first and go == first.gameObject then return nil end
                return where(go)
            end
            local Hud = require("Game/Hud")
            local setTime, thrown = Hud.SetTime, false
            Hud.SetTime = function(...)
                local fight = Battle.Current()
                if not thrown and fight and fight.seconds > 1 then thrown = true error("a frame that fails") end
                return setTime(...)
            end
            """);
        StepUntil(() => f.Logged("Game: battle won in"), 60, "the win");
        Assert.True(f.Logged("Game: a battle step failed"));
        Assert.True(f.Logged("Game: Monster1 could not be found and leaves the field"));
        Assert.True(f.Logged("Game: a brute could not be spawned"));
        // Two brutes did not come: six to kill, each counted once.
        Assert.True(f.Logged("Game: monster killed (6 of 6)"));
        Assert.False(f.Logged("Game: monster killed (7 of"));
        Assert.Equal("6 / 6", TextOf("Kills")[^5..]);
        StepUntil(() => Number("Result.shown") == 1, 3, "the result");
        Assert.True(f.Global<bool>("Net.results[1].won"));
    }

    [Fact]
    public void Without_an_answer_from_the_server_the_result_shows_after_a_while_with_no_rewards()
    {
        // BattleResult is replaced by a function that never calls "done", which leaves only the
        // timeout of 3 seconds to bring up the result. One wave of a single grunt keeps the fight
        // short.
        Open("Net.BattleResult = function() end Battle.resultTimeout = 3 Battle.waves = { { 'grunt' } }");
        StepUntil(() => f.Logged("Game: battle won in"), 15, "the win");
        Assert.True(f.Logged("Game: monster killed (1 of 1)"));
        // One second is well inside the timeout, so the result must still be hidden. The wait that
        // follows covers the remaining two seconds with room to spare.
        f.Step(60);
        Assert.Equal(0, Number("Result.shown"));
        StepUntil(() => Number("Result.shown") == 1, 5, "the result");
        // No rewards at all (the panel says it was offline), not rewards of nothing.
        Assert.True(f.Global<bool>("Result.rewards == nil"));
        Assert.True(f.Logged("Game: no battle rewards from the server"));
    }

    [Fact]
    public void The_display_writes_its_texts_again_in_the_language_switched_to()
    {
        f.Lua("require('Game/Lang').Set('zh')");
        Open("Battle.fireInterval = 1000");
        Assert.Equal("击杀 0 / 8", TextOf("Kills"));
        Assert.Equal("生命", TextOf("HpLabel"));
        f.Lua("require('Game/Lang').Set('en')");
        // Read without a step in between, so switching the language has to rewrite the open
        // display within the call itself.
        Assert.Equal("Kills 0 / 8", TextOf("Kills"));
        Assert.Equal("HP", TextOf("HpLabel"));
        Assert.StartsWith("Tap the ground", TextOf("Hint"), StringComparison.Ordinal);
        StepUntil(() => Monsters == 3, 3, "the first wave");
        // This text is written after the switch, so it shows that new texts use the new language
        // too.
        Assert.Equal("Wave 1", TextOf("Wave"));
    }

    /// <summary>
    /// Goes by the start of the name, so anything that follows "GameHud" in it does not matter.
    /// First throws if the display is not open, and hidden components are not searched.
    /// </summary>
    private static string TextOf(string widget) =>
        UIManager.GetLayer(Hud)!.GetComponentsInChildren<UIComponent>().First(c => c.name.StartsWith("GameHud", StringComparison.Ordinal)).GetWidget<Text>(widget)!.text;
}
