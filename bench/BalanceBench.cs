/*
 * Runs a grid of headless games in child processes and condenses their figures into a table and a
 * JSON report. Run parses the options, lists the combinations and calls RunWorker for each in
 * parallel; the child enters at RunOne, where Play steps the game and a Watch inspects it after
 * each frame. The child's result travels back as the last line of its standard output, and a
 * failed run comes back as an object with an "error" key. Summarise then folds the runs of one
 * stage, difficulty and mode into a row, which Line prints under Header. A figure added in Play
 * reaches the table only through Summarise and Line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Bench;

/// <summary>
/// Plays every stage at every difficulty over a number of seeds, headless, with the player's tank left
/// idle and with the autopilot, and prints one row per stage, difficulty and mode: how and when the
/// missions ended, the player's deaths, damage taken per minute, the bots' shots and the share that hit
/// the player, bots spawned and destroyed, checkpoints, crates, and simulated seconds per wall second.
/// The same figures, run by run, go to a JSON file so that two versions can be compared.
/// </summary>
/// <remarks>
/// Each run is a process of its own: the game keeps a few things process-wide (the kept controller, the
/// advertising flags), so runs in one process would see each other. At most six run at once.
/// </remarks>
public static class BalanceBench
{
    /// <summary>
    /// Caps the default thread count and is also the highest value --threads accepts.
    /// </summary>
    public const int MaxThreads = 6;
    /// <summary>
    /// Serves as the default for --modes and as the list of accepted names, both in Parse and in
    /// RunOne.
    /// </summary>
    private static readonly string[] Modes = ["idle", "autopilot"];

    private sealed record Options(int Seeds, double Minutes, int Threads, string Out, int[] Stages, int[] Difficulties, string[] Modes);

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"balance: {e.Message}");
            Console.Error.WriteLine("usage: balance [--seeds N] [--minutes M] [--threads T (1 to 6)] [--out FILE] [--stages 1,2,3,4] [--difficulties 1,2,3] [--modes idle,autopilot]");
            return 2;
        }

        // The position in this list identifies a run: results uses the same index, so the report
        // keeps plan order whatever order the processes finish in.
        var plan = new List<(int Stage, int Difficulty, string Mode, int Seed)>();
        foreach (int stage in o.Stages)
            foreach (int difficulty in o.Difficulties)
                foreach (var mode in o.Modes)
                    for (int seed = 1; seed <= o.Seeds; seed++) plan.Add((stage, difficulty, mode, seed));

        Console.WriteLine($"balance: {plan.Count} runs of {o.Minutes:0.##} simulated minutes, {o.Threads} at a time, seeds 1 to {o.Seeds}");
        // Each parallel iteration writes its own slot only, so the array needs no lock.
        // Parallel.For returns once all of them are done, which is why the later code can treat
        // the entries as filled.
        var results = new JsonObject?[plan.Count];
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Threads }, i =>
        {
            var (stage, difficulty, mode, seed) = plan[i];
            results[i] = RunWorker(stage, difficulty, mode, seed, o.Minutes);
            // The iterations share this counter, so it is raised atomically, and the returned
            // value n gives each progress line its own number.
            int n = Interlocked.Increment(ref done);
            if (n % 10 == 0 || n == plan.Count) Console.Error.WriteLine($"  {n}/{plan.Count} runs, {clock.Elapsed.TotalSeconds:0} s");
        });
        clock.Stop();

        var rows = new JsonArray();
        var table = new StringBuilder();
        table.AppendLine(Header());
        // GroupBy yields groups in the order their keys first appear, so the rows come out by
        // stage, then difficulty, then mode as listed in the options.
        foreach (var group in plan.Select((p, i) => (p, r: results[i]!)).GroupBy(x => (x.p.Stage, x.p.Difficulty, x.p.Mode)))
        {
            var row = Summarise(group.Key.Stage, group.Key.Difficulty, group.Key.Mode, group.Select(g => g.r).ToList());
            rows.Add(row);
            table.AppendLine(Line(row));
        }
        Console.WriteLine(table.ToString().TrimEnd());
        Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:0} s on {o.Threads} processes at once (a shared machine: the rates are noisy)");

        // A JSON node can have only one parent, so the runs are cloned into the report and the
        // result objects stay unattached.
        var report = new JsonObject
        {
            ["format"] = "ferrowind-balance/1",
            ["seeds"] = o.Seeds,
            ["minutes"] = o.Minutes,
            ["rows"] = rows,
            ["runs"] = new JsonArray(results.Select(r => (JsonNode?)r!.DeepClone()).ToArray()),
        };
        File.WriteAllText(o.Out, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"figures of every run: {Path.GetFullPath(o.Out)}");
        // Exit code 1 means that at least one run failed, although table and file are still
        // written; 2 is kept for bad arguments.
        return results.Any(r => r!["error"] != null) ? 1 : 0;
    }

    private static Options Parse(string[] args)
    {
        int seeds = 10, threads = Math.Min(MaxThreads, Environment.ProcessorCount);
        double minutes = 15;
        string output = Path.Combine(Path.GetTempPath(), "ferrowind-balance.json");
        int[] stages = [1, 2, 3, 4], difficulties = [1, 2, 3];
        string[] modes = Modes;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value it returns, so the loop does not read that value as an
            // option. When nothing follows, i has not moved and the message still names the
            // option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int[] Numbers(int lo, int hi)
            {
                // The option's name is taken before Value moves i, or the error messages would
                // show the value in its place.
                var name = args[i];
                var parts = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Repeated numbers collapse and one bad entry rejects the whole list: with limits
                // 1 to 4, "2,2,3" gives 2 and 3, while "2,5" throws.
                var list = parts.Select(p => int.TryParse(p, out var v) && v >= lo && v <= hi ? v : throw new ArgumentException($"{name}: '{p}' is not a number from {lo} to {hi}")).Distinct().ToArray();
                // An argument such as "," loses its empty parts and would otherwise leave a plan
                // without runs.
                return list.Length > 0 ? list : throw new ArgumentException($"{name} lists nothing");
            }
            switch (args[i])
            {
                case "--seeds":
                    seeds = int.TryParse(Value(), out var s) && s >= 1 && s <= 1000 ? s : throw new ArgumentException("--seeds must be a whole number from 1 to 1000");
                    break;
                case "--minutes":
                    minutes = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 240 ? m : throw new ArgumentException("--minutes must be a number above 0 and at most 240");
                    break;
                case "--threads":
                    threads = int.TryParse(Value(), out var t) && t >= 1 && t <= MaxThreads ? t : throw new ArgumentException($"--threads must be 1 to {MaxThreads}: the machine is shared");
                    break;
                case "--out": output = Value(); break;
                case "--stages": stages = Numbers(1, 4); break;
                case "--difficulties": difficulties = Numbers(1, 3); break;
                case "--modes":
                    var name = args[i];
                    modes = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray();
                    if (modes.Length == 0 || modes.Any(x => !Modes.Contains(x))) throw new ArgumentException($"{name} takes idle, autopilot or both");
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new Options(seeds, minutes, threads, output, stages, difficulties, modes);
    }

    // ------------------------------------------------------------------ one run, in a process of its own

    private static JsonObject RunWorker(int stage, int difficulty, string mode, int seed, double minutes)
    {
        // The worker is this same program started again, with "balance-run" as its first argument.
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the program is its assembly; as its own executable it needs none.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BalanceBench).Assembly.Location);
        // The minutes are written in the invariant culture because RunOne parses them that way; a
        // local decimal comma would break the hand-over.
        foreach (var a in new[] { "balance-run", stage.ToString(), difficulty.ToString(), mode, seed.ToString(), minutes.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        // Carries the same four keys as a good result, so a failed run can still be placed in the
        // report. It is returned only with "error" set.
        var failed = new JsonObject { ["stage"] = stage, ["difficulty"] = difficulty, ["mode"] = mode, ["seed"] = seed };
        try
        {
            using var p = Process.Start(start)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Read one after the other, a child that filled the second pipe would block, and
            // both processes would wait for each other.
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Only the last non-empty line is taken as the result, so anything the game prints
            // before it does no harm.
            var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (p.ExitCode == 0 && last != null && JsonNode.Parse(last) is JsonObject result) return result;
            // Also reached after exit code 0 when the last line is missing or is not a JSON
            // object. Text that does not parse at all throws and is handled by the catch below.
            failed["error"] = $"exit {p.ExitCode}: {stderr.Result.Trim()}";
        }
        catch (Exception e) { failed["error"] = e.Message; }
        return failed;
    }

    /// <summary>One run: stage, difficulty, "idle" or "autopilot", seed, simulated minutes; prints one JSON line.</summary>
    public static int RunOne(string[] args)
    {
        // The check !(minutes > 0) turns away NaN as well as zero and negative numbers, which
        // minutes <= 0 would not.
        if (args.Length != 5 || !int.TryParse(args[0], out int stage) || !int.TryParse(args[1], out int difficulty) ||
            !Modes.Contains(args[2]) || !int.TryParse(args[3], out int seed) ||
            !double.TryParse(args[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) || !(minutes > 0))
        {
            Console.Error.WriteLine("usage: balance-run <stage 1-4> <difficulty 1-3> <idle|autopilot> <seed> <minutes>");
            return 2;
        }
        // Each run gets a data directory with a fresh name, so runs going on at the same time do
        // not share saved state.
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-balance", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var result = Play(stage, difficulty, args[2] == "autopilot", seed, minutes, dir);
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally
        {
            // The result has been printed by now, so a directory that cannot be removed because of
            // an I/O error does not turn a good run into a failed one.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps the game by a fixed frame time, so simulated time does not depend on the machine's
    /// speed; wall time is measured only for the rate. The figures come from Watch, except for the
    /// checkpoints, which are read from the game's own report at the end.
    /// </summary>
    private static JsonObject Play(int stage, int difficulty, bool autopilot, int seed, double minutes, string dir)
    {
        var options = new LaunchOptions { Headless = true, Stage = stage, Difficulty = difficulty, Seed = seed, Autopilot = autopilot, DataDir = dir };
        using var runtime = GameHost.Create(options, options.Width, options.Height);
        var watch = new Watch(runtime);
        // Simulated time is a sum of many small steps, so the loop compares it with the limit less
        // 1e-9 to allow for rounding.
        double limit = minutes * 60, simulated = 0;
        const double frame = HeadlessHost.FrameTime;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        // Once the mission has ended, a few seconds more let its end play out; then the run stops.
        while (simulated < limit - 1e-9 && !(watch.EndedAt is double end && simulated > end + 3))
        {
            runtime.RunFrame(frame);
            // Nobody is there to dismiss an interstitial, so it is closed in the frame it shows,
            // before Watch looks at the game.
            if (runtime.Services.Ads.InterstitialShowing) runtime.Services.Ads.Close();
            simulated += frame;
            // Look gets the time after this frame but the frame's index from zero, so its
            // every-nth-frame checks all fire on the first call.
            watch.Look(simulated, frames++);
        }
        wall.Stop();
        var report = GameSetup.RunReport(runtime);
        // Minutes up to the end of the mission, without the extra seconds played after it, which
        // would thin out the rate. With an end at 300 s and 40 damage, the rate is 40 / 5 = 8 per
        // minute.
        double played = (watch.EndedAt ?? simulated) / 60;
        return new JsonObject
        {
            ["stage"] = stage,
            ["difficulty"] = difficulty,
            ["mode"] = autopilot ? "autopilot" : "idle",
            ["seed"] = seed,
            ["outcome"] = watch.Outcome,
            ["ended_at"] = watch.EndedAt is double e ? Math.Round(e, 1) : null,
            ["deaths"] = watch.Deaths,
            ["damage"] = Math.Round(watch.Damage, 1),
            ["damage_per_minute"] = Math.Round(played > 0 ? watch.Damage / played : 0, 2),
            ["bot_shots"] = watch.BotShots,
            ["bot_hits"] = watch.BotHits,
            ["bots_spawned"] = watch.BotsSeen,
            ["bots_destroyed"] = watch.BotsDestroyed,
            ["checkpoints"] = report.TryGetValue("checkpoints_reached", out var c) ? Convert.ToInt32(c) : 0,
            ["crates"] = watch.Crates,
            ["simulated_seconds"] = Math.Round(simulated, 1),
            ["wall_seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 2),
            ["sim_per_wall"] = Math.Round(simulated / Math.Max(1e-6, wall.Elapsed.TotalSeconds), 1),
            ["detail"] = watch.Detail(),
        };
    }

    /// <summary>Looks at the running game after every frame and keeps the figures of the run.</summary>
    private sealed class Watch(Runtime runtime)
    {
        public int Deaths, BotShots, BotHits, BotsSeen, BotsDestroyed, Crates;
        public double Damage;
        /// <summary>
        /// Null until the end has been seen. Setting it stops the tank figures and the search for
        /// the end, and starts the countdown in Play's loop.
        /// </summary>
        public double? EndedAt;
        public string Outcome = "going";

        private SceneObject? tank;
        private float lastHealth;
        /// <summary>
        /// Whether the tank was up at the last look. It starts false, so the tank's first
        /// appearance sets the health to compare with and is not counted as healing.
        /// </summary>
        private bool alive;
        /// <summary>
        /// Shells, crates and bots are tracked by object identity, so each instance counts once
        /// however often the runtime lists it.
        /// </summary>
        private readonly HashSet<BulletScript> shells = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<AirDropScript> crates = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Maps each bot seen to whether it was alive at the last look, which lets Bot notice the
        /// moment it is destroyed.
        /// </summary>
        private readonly Dictionary<Component, bool> bots = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Shared with each ShellCounter that LookAtTank attaches, so a shell is not counted again
        /// when the player gets a new tank object.
        /// </summary>
        private readonly HashSet<SceneObject> hitBy = new(ReferenceEqualityComparer.Instance);

        // Where the fight is: by the shooter's role, the shells fired, how far from the player's tank, and
        // what each struck first; how long some bot was near the tank; bots destroyed by bots' shells.
        private readonly SortedDictionary<string, int> fired = new(StringComparer.Ordinal), fates = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds summed distances by role; Detail divides them by the number of shells fired. Shots
        /// from 30, 40 and 50 away give a range of 40.
        /// </summary>
        private readonly SortedDictionary<string, double> firedFrom = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a struck tank to the side whose shell hit it last. Bot reads it to credit the
        /// destruction.
        /// </summary>
        private readonly Dictionary<SceneObject, string> lastShooter = new(ReferenceEqualityComparer.Instance);
        private int destroyedByBots, destroyedByPlayer;
        /// <summary>
        /// Holds two kinds of key: a role for bots first seen, and "dead_" plus a role for bots
        /// destroyed. The second kind is the divisor for deathRange, so the two must be updated
        /// together.
        /// </summary>
        private readonly SortedDictionary<string, int> spawned = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, double> deathRange = new(StringComparer.Ordinal);
        /// <summary>
        /// The first four grow by seconds per look, with aliveSum in bot-seconds: three bots alive
        /// for 10 s add 30, and 30 / 10 gives a mean of 3. The clock holds the time of the latest
        /// Look, for the hit callback to read.
        /// </summary>
        private double nearSeconds, closeSeconds, atBaseSeconds, lookedSeconds, aliveSum, healed, clock;
        private readonly JsonArray hitTimes = new();

        /// <summary>
        /// Turns the sums into averages and shares. The lower bounds on the divisors keep a run in
        /// which the player was never seen from dividing by zero.
        /// </summary>
        public JsonObject Detail()
        {
            var o = new JsonObject();
            foreach (var (role, n) in fired)
                o["fired_" + role] = n;
            foreach (var (role, sum) in firedFrom)
                o["range_" + role] = Math.Round(sum / Math.Max(1, fired[role]), 1);
            foreach (var (fate, n) in fates) o["struck_" + fate] = n;
            foreach (var (role, n) in spawned) o["spawned_" + role] = n;
            foreach (var (role, sum) in deathRange) o["range_at_" + role] = Math.Round(sum / Math.Max(1, spawned[role]), 1);
            o["destroyed_by_bots"] = destroyedByBots;
            o["destroyed_by_player"] = destroyedByPlayer;
            o["share_bot_within_60m"] = Math.Round(nearSeconds / Math.Max(1e-6, lookedSeconds), 3);
            o["share_bot_within_25m"] = Math.Round(closeSeconds / Math.Max(1e-6, lookedSeconds), 3);
            o["share_at_base"] = Math.Round(atBaseSeconds / Math.Max(1e-6, lookedSeconds), 3);
            o["bots_alive_mean"] = Math.Round(aliveSum / Math.Max(1e-6, lookedSeconds), 2);
            o["healed"] = Math.Round(healed, 1);
            o["hit_times"] = hitTimes.DeepClone();
            return o;
        }

        /// <summary>
        /// The first matching component decides. The role is worked out afresh on each call from
        /// the bot's current target, so an ice bot whose destination changes can be counted as a
        /// roamer when spawned and as a hunter when it fires.
        /// </summary>
        private static string Role(SceneObject shooter)
        {
            if (shooter.GetComponent<StagesBot>() is { } one) return one.TargetTag == "Player" ? "hunter" : "attacker";
            if (shooter.GetComponent<IceStagesBot>() is { } ice) return ice.Destination != null && ice.Destination.Tag == "Player" ? "hunter" : "roamer";
            if (shooter.GetComponent<StagesBotIII>() != null) return "rival";
            if (shooter.GetComponent<StagesBotIV>() != null) return "course";
            return "other";
        }

        /// <summary>
        /// Must be called once after each frame. The tank and the shells are checked each time
        /// because they change quickly, and the slower figures at intervals of 5, 10 and 30 frames.
        /// </summary>
        public void Look(double now, long frame)
        {
            clock = now;
            // A won mission's end hides the player's tank a second after it starts: that is neither a
            // death nor damage, so the tank's figures stop once the end is seen (the killing shot of a lost
            // mission is counted first).
            if (EndedAt == null) LookAtTank();
            // Comes after LookAtTank so that a death in this same frame is already in Deaths when
            // the outcome is chosen. The end can be noticed up to 9 frames late.
            if (frame % 10 == 0 && EndedAt == null) LookForTheEnd(now);
            foreach (var shell in runtime.ComponentsOf<BulletScript>())
            {
                if (!shells.Add(shell)) continue;
                var from = shell.ParentGO;
                if (Hostile(from))
                {
                    BotShots++;
                    string role = Role(from!);
                    fired[role] = fired.GetValueOrDefault(role) + 1;
                    if (tank != null) firedFrom[role] = firedFrom.GetValueOrDefault(role) + System.Numerics.Vector3.Distance(from!.Transform.Position, tank.Transform.Position);
                }
                // Fixed when the shell is first seen and captured by the callback below, so the
                // later strike does not have to ask the shooter again. A shell without a shooter
                // counts as "ally".
                string side = Hostile(from) ? Role(from!) : from != null && from.Tag == "Player" ? "player" : "ally";
                shell.Object.AddComponent(new ShellFate
                {
                    OnStrike = other =>
                    {
                        // Known tags are kept as they are and the rest fall into two groups. A
                        // hunter's shell that strikes the player is counted under
                        // "hunter_on_Player", which Detail writes as "struck_hunter_on_Player".
                        string what = other.Tag is "Player" or "Bot" or "Enemy" or "Team" or "FinalTarget" ? other.Tag : other.Tag == "Untagged" || other.Tag == "" ? "ground" : "other";
                        string key = side + "_on_" + what;
                        fates[key] = fates.GetValueOrDefault(key) + 1;
                        if (what is "Bot" or "Enemy" or "Team") lastShooter[other] = side;
                    },
                });
            }
            if (frame % 5 == 0) LookAtBots();
            if (frame % 30 == 0)
                foreach (var crate in runtime.ComponentsOf<AirDropScript>())
                    if (crates.Add(crate)) Crates++;
        }

        private static bool Hostile(SceneObject? shooter) => shooter != null && (shooter.Tag == "Bot" || shooter.Tag == "Enemy");

        private void LookAtTank()
        {
            var player = runtime.FindWithTag("Player");
            var movement = player?.GetComponent<TankMovement>();
            if (player != null && movement != null)
            {
                // A different object with the player's tag means a new tank: it gets its own hit
                // counter, and its present health becomes the base, so the change of tank is
                // neither damage nor healing.
                if (player != tank)
                {
                    tank = player;
                    player.AddComponent(new ShellCounter { Seen = hitBy, Hostile = Hostile, OnHit = () => { BotHits++; hitTimes.Add(Math.Round(clock, 0)); } });
                    lastHealth = movement.Health;
                }
                // Coming back from being taken out (stage three), the tank starts afresh.
                if (!alive && movement.Health > 0) lastHealth = movement.Health;
                // Health below zero counts as zero, so a drop from 30 to -10 adds 30 and not 40.
                if (movement.Health < lastHealth) Damage += lastHealth - Math.Max(0, movement.Health);
                else if (alive && movement.Health > lastHealth) healed += movement.Health - lastHealth;
                lastHealth = movement.Health;
            }
            bool now = player != null && movement != null && movement.Health > 0;
            if (alive && !now)
            {
                // Counted only on the step from alive to not alive, so a tank that stays down for
                // many frames is one death.
                Deaths++;
                // The killing shell's frame also takes the tank away (removed, or hidden until it revives),
                // so the rest of its health is the last of the damage.
                if (player == null) Damage += Math.Max(0, lastHealth);
                lastHealth = 0;
            }
            alive = now;
        }

        private void LookAtBots()
        {
            var player = runtime.FindWithTag("Player");
            if (player != null)
            {
                // The length of time one look stands for. The 5 must match the interval at which
                // Look calls this method, or the absolute seconds go wrong.
                const double step = 5 * HeadlessHost.FrameTime;
                lookedSeconds += step;
                // Stays at the largest float when no hostile bot is alive, so neither distance
                // test below passes.
                float nearest = float.MaxValue;
                foreach (var b in runtime.ComponentsOf<StageBot>())
                    if (b.Health > 0 && Hostile(b.Object))
                    {
                        aliveSum += step;
                        nearest = Math.Min(nearest, System.Numerics.Vector3.Distance(b.Transform.Position, player.Transform.Position));
                    }
                if (nearest < 60) nearSeconds += step;
                if (nearest < 25) closeSeconds += step;
                var home = runtime.FindWithTag("FinalTarget");
                if (home != null && System.Numerics.Vector3.Distance(home.Transform.Position, player.Transform.Position) < 60) atBaseSeconds += step;
            }
            foreach (var b in runtime.ComponentsOf<StagesBot>()) Bot(b, b.Health);
            foreach (var b in runtime.ComponentsOf<IceStagesBot>()) Bot(b, b.Health);
            foreach (var b in runtime.ComponentsOf<StagesBotIV>()) Bot(b, b.Health);
            // Components of this type are counted only on objects tagged "Enemy"; the other three
            // types are counted whatever their tag.
            foreach (var b in runtime.ComponentsOf<StagesBotIII>())
                if (b.Object.Tag == "Enemy") Bot(b, b.Health);
        }

        /// <summary>
        /// Compares the bot's state with that of the last look. A new bot counts as spawned, and a
        /// change from alive to dead counts as destroyed; a bot whose health rose again could be
        /// counted as destroyed a second time, but never as spawned twice.
        /// </summary>
        private void Bot(Component bot, float health)
        {
            bool up = health > 0;
            if (!bots.TryGetValue(bot, out var was))
            {
                BotsSeen++;
                string role = Role(bot.Object);
                spawned[role] = spawned.GetValueOrDefault(role) + 1;
            }
            else if (was && !up)
            {
                var player = runtime.FindWithTag("Player");
                if (player != null)
                {
                    string role = "dead_" + Role(bot.Object);
                    spawned[role] = spawned.GetValueOrDefault(role) + 1;
                    deathRange[role] = deathRange.GetValueOrDefault(role) + System.Numerics.Vector3.Distance(bot.Transform.Position, player.Transform.Position);
                }
                BotsDestroyed++;
                // A role name as the last striker means a bot's shell. An "ally", or no recorded
                // strike, raises only the total, so the two credits need not add up to
                // BotsDestroyed.
                if (lastShooter.TryGetValue(bot.Object, out var by) && by != "player" && by != "ally") destroyedByBots++;
                else if (by == "player") destroyedByPlayer++;
            }
            bots[bot] = up;
        }

        private void LookForTheEnd(double now)
        {
            var report = GameSetup.RunReport(runtime);
            // A missing key is treated like false, so the mission goes on counting as unfinished
            // until the report says otherwise.
            if (!report.TryGetValue("end_sequence_ran", out var ran) || ran is not true) return;
            EndedAt = now;
            bool baseFell = report.TryGetValue("base_alive", out var b) && b is false;
            // A death counted so far or a fallen base makes the run lost. Runs that never get here
            // keep "going".
            Outcome = Deaths > 0 || baseFell ? "lost" : "won";
        }
    }

    /// <summary>Counts the shells of hostile tanks that strike the tank it rides on, each once.</summary>
    private sealed class ShellCounter : Component
    {
        public HashSet<SceneObject> Seen = new();
        /// <summary>
        /// Until LookAtTank supplies the real test, no shooter counts as hostile and no hit is
        /// reported.
        /// </summary>
        public Func<SceneObject?, bool> Hostile = _ => false;
        public Action OnHit = () => { };

        protected override void OnCollision(Collision collision)
        {
            var other = collision.Other;
            if (other.Tag != "Bullet") return;
            var shell = other.GetComponent<BulletScript>();
            // Seen.Add stands last so that only hostile shells enter the set; it returns false on
            // a repeated contact of the same shell, which keeps a bounce from counting twice.
            if (shell != null && Hostile(shell.ParentGO) && Seen.Add(other)) OnHit();
        }
    }

    /// <summary>Tells what a shell struck first.</summary>
    private sealed class ShellFate : Component
    {
        public Action<SceneObject> OnStrike = _ => { };
        /// <summary>
        /// Set at the first collision, so a shell that goes on to touch the ground or another tank
        /// keeps its first result.
        /// </summary>
        private bool struck;

        protected override void OnCollision(Collision collision)
        {
            if (struck) return;
            struck = true;
            OnStrike(collision.Other);
        }
    }

    // ------------------------------------------------------------------ the table

    private static JsonObject Summarise(int stage, int difficulty, string mode, List<JsonObject> runs)
    {
        // Failed runs carry no figures, so they are left out of the means, minimums and counts
        // below and show up only in "runs" and "errors".
        var ok = runs.Where(r => r["error"] == null).ToList();
        double Mean(string key) => ok.Count == 0 ? 0 : ok.Average(r => r[key]!.GetValue<double>());
        int Min(string key) => ok.Count == 0 ? 0 : ok.Min(r => r[key]!.GetValue<int>());
        int Max(string key) => ok.Count == 0 ? 0 : ok.Max(r => r[key]!.GetValue<int>());
        int Count(string outcome) => ok.Count(r => r["outcome"]!.GetValue<string>() == outcome);
        // Covers only missions that ended, so the mean end time says nothing of those still going.
        // With none ended, the two end columns are null and print as "-".
        var ends = ok.Where(r => r["ended_at"] != null).Select(r => r["ended_at"]!.GetValue<double>()).ToList();
        // Shots and hits are pooled before dividing, so runs with many shots weigh more: 10 of 100
        // and 0 of 300 give 10 / 400 = 0.025, not the 0.05 that averaging the two shares would
        // give.
        long shots = ok.Sum(r => (long)r["bot_shots"]!.GetValue<int>()), hits = ok.Sum(r => (long)r["bot_hits"]!.GetValue<int>());
        return new JsonObject
        {
            ["stage"] = stage,
            ["difficulty"] = difficulty,
            ["mode"] = mode,
            ["runs"] = runs.Count,
            ["errors"] = runs.Count - ok.Count,
            ["won"] = Count("won"),
            ["lost"] = Count("lost"),
            ["going"] = Count("going"),
            ["mean_end_s"] = ends.Count > 0 ? Math.Round(ends.Average(), 0) : null,
            ["latest_end_s"] = ends.Count > 0 ? Math.Round(ends.Max(), 0) : null,
            ["deaths_mean"] = Math.Round(Mean("deaths"), 2),
            ["deaths_min"] = Min("deaths"),
            ["damage_per_minute"] = Math.Round(Mean("damage_per_minute"), 2),
            ["bot_shots_mean"] = Math.Round(Mean("bot_shots"), 1),
            ["hit_share"] = shots > 0 ? Math.Round((double)hits / shots, 3) : 0,
            ["bots_spawned_mean"] = Math.Round(Mean("bots_spawned"), 1),
            ["bots_destroyed_mean"] = Math.Round(Mean("bots_destroyed"), 1),
            ["checkpoints_mean"] = Math.Round(Mean("checkpoints"), 1),
            ["checkpoints_min"] = Min("checkpoints"),
            ["checkpoints_max"] = Max("checkpoints"),
            ["runs_to_checkpoint_10"] = ok.Count(r => r["checkpoints"]!.GetValue<int>() >= 10),
            ["crates_mean"] = Math.Round(Mean("crates"), 1),
            ["sim_per_wall"] = Math.Round(Mean("sim_per_wall"), 0),
        };
    }

    /// <summary>
    /// Indexed by the difficulty number, which starts at 1; the empty entry fills index 0.
    /// </summary>
    private static readonly string[] Difficulty = ["", "Easy", "Medium", "Hard"];

    /// <summary>
    /// The column widths are repeated in Line, so a change to one has to be made in both.
    /// </summary>
    private static string Header() =>
        $"{"stage",5} {"diff",-6} {"mode",-9} {"runs",4} {"won",4} {"lost",4} {"going",5} {"end s",6} {"last",5} {"deaths",6} {"min",3} " +
        $"{"dmg/min",7} {"shots",6} {"hit%",5} {"spawn",5} {"kill",5} {"cp",5} {"cp≥10",5} {"crates",6} {"sim/wall",8}";

    private static string Line(JsonObject r)
    {
        // Use it only for values Summarise stored as double: these nodes were built in memory,
        // where GetValue does not convert an int. Integer columns such as deaths_min are therefore
        // formatted straight from the node.
        string N(string key, string format) => r[key] is JsonNode v ? v.GetValue<double>().ToString(format, CultureInfo.InvariantCulture) : "-";
        var text = $"{r["stage"],5} {Difficulty[r["difficulty"]!.GetValue<int>()],-6} {r["mode"],-9} {r["runs"],4} {r["won"],4} {r["lost"],4} {r["going"],5} " +
            $"{N("mean_end_s", "0"),6} {N("latest_end_s", "0"),5} {N("deaths_mean", "0.0"),6} {r["deaths_min"],3} {N("damage_per_minute", "0.0"),7} " +
            $"{N("bot_shots_mean", "0"),6} {100 * r["hit_share"]!.GetValue<double>(),5:0.0} {N("bots_spawned_mean", "0.0"),5} {N("bots_destroyed_mean", "0.0"),5} " +
            $"{N("checkpoints_mean", "0.0"),5} {r["runs_to_checkpoint_10"],5} {N("crates_mean", "0.0"),6} {N("sim_per_wall", "0"),8}";
        // Adds the number of failed runs to the row, since its other figures rest on the remaining
        // ones.
        return r["errors"]!.GetValue<int>() > 0 ? text + $"  ({r["errors"]} failed)" : text;
    }
}
