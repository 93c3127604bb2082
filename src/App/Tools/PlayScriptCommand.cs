using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Puzzle;
using Platform;
using Platform.Headless;

namespace App.Tools;

/// <summary>
/// `App tools play-script`: writes an input script that plays a puzzle by taps and drags only, as a player
/// would, for a run started with the same picture, grid, screen size and JIGSAW_SEED. The script is worked out
/// on the headless host (each step is played there through the real input path before the next is planned)
/// and then played once more from a fresh start to prove it: the run fails when that replay does not reach
/// what the script is for. On grids without zoom it plays the whole game; on grids with focus areas it zooms
/// into the first area, places pieces there from its tray and swipes to the next area. With --rotation the game
/// deals its pieces turned and the script turns each one right (the R key) once it is out of the tray.
/// </summary>
public static class PlayScriptCommand
{
    /// <summary>Seconds the script waits before its first touch (loading and the tray's slide-in, with room to spare).</summary>
    public const float StartWait = 8f;

    public static Command Create()
    {
        var play = new Option<string>("--play") { Description = "Picture as CATEGORY/NAME", Required = true };
        var mode = new Option<string>("--mode") { Description = "Grid size, e.g. 5x5", Required = true };
        var size = CliOptions.Size("--size", "Game screen size [default: 540x960]");
        var seed = CliOptions.Int("--seed", "The JIGSAW_SEED of the run the script is for", 1, 0, int.MaxValue);
        var pieces = CliOptions.Int("--area-pieces", "Pieces placed in the focus area on a grid with zoom", 1, 1, 100);
        var output = CliOptions.PathOption("--out", "Script file to write");
        var rotation = CliOptions.Flag("--rotation", "The run deals its pieces turned (as `--play ... --rotation`); the script turns them right");
        var shots = CliOptions.PathOption("--shots", "Add screenshots of the tray, a drag in progress and (with zoom) the zoomed area, named PREFIX-tray.png, PREFIX-drag.png, PREFIX-zoomed.png", "PREFIX");
        var command = new Command("play-script", "Write (and prove) an input script that plays a puzzle by taps and drags") { play, mode, size, seed, pieces, output, shots, rotation };
        command.SetAction(p =>
        {
            if (!LaunchPicture.TryParse(p.GetValue(play)!, out var picture) || !GameCommand.TryParseMode(p.GetValue(mode)!, out var m))
            {
                Console.Error.WriteLine("play-script: --play CATEGORY/NAME and --mode NxN are required");
                return ExitCodes.BadCommandLine;
            }
            var s = p.GetValue(size) ?? (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
            return Run(picture, m, s.Width, s.Height, p.GetValue(seed), p.GetValue(pieces), p.GetValue(output), p.GetValue(shots), p.GetValue(rotation));
        });
        return command;
    }

    public static int Run(LaunchPicture picture, PuzzleMode mode, int width, int height, int seed, int areaPieces, string? output, string? shots = null,
        bool rotation = false)
    {
        string? script;
        string goal;
        using (var plan = Session.Open(picture, mode, width, height, seed, rotation))
        {
            if (plan == null) return ExitCodes.Failed;
            var writer = new Planner(plan, shots);
            script = InputController.Instance!.IsZoomEnabled ? writer.ZoomAndSwipe(areaPieces, out goal) : writer.WholeGame(out goal);
        }
        if (script == null)
        {
            Console.Error.WriteLine("play-script: " + goal);
            return ExitCodes.Failed;
        }
        // Proof: the whole script from a fresh start. The headless host runs frames faster than the assets load,
        // so the run is let load first and the script's opening wait is the time already spent.
        using (var proof = Session.Open(picture, mode, width, height, seed, rotation))
        {
            if (proof == null) return ExitCodes.Failed;
            var opening = $"wait {StartWait.ToString(CultureInfo.InvariantCulture)}\n";
            proof.Host.RunScript(InputScript.Parse(script.Replace(opening, "", StringComparison.Ordinal)));
            proof.Host.RunSeconds(2f);
            if (!proof.Host.Log.Entries.Any(e => e.Message.Contains(goal, StringComparison.Ordinal)))
            {
                Console.Error.WriteLine($"play-script: the script does not reach \"{goal}\" when played from the start");
                foreach (var e in proof.Host.Log.Entries.Where(e => e.Message.StartsWith("[", StringComparison.Ordinal) || e.Level != LogLevel.Info))
                    Console.Error.WriteLine("  " + e.Message);
                return ExitCodes.Failed;
            }
        }
        if (output != null) AtomicFile.WriteAllText(output, script);
        else Console.Write(script);
        Console.Error.WriteLine($"play-script: proved, reaches \"{goal}\"");
        return ExitCodes.Ok;
    }

    /// <summary>A headless puzzle scene started as the window starts it, with its own data folder.</summary>
    private sealed class Session : IDisposable
    {
        public HeadlessHost Host { get; }
        private readonly string _data;

        private Session(HeadlessHost host, string data)
        {
            Host = host;
            _data = data;
        }

        public static Session? Open(LaunchPicture picture, PuzzleMode mode, int width, int height, int seed, bool rotation)
        {
            var host = new HeadlessHost(width, height);
            var data = Directory.CreateTempSubdirectory("jigsaw-script").FullName;
            host.Engine.App.PersistentDataPath = data;
            var session = new Session(host, data);
            var first = PlayEntry.Start(host.Engine, picture, mode, resume: false, rotation);
            // the seed of the run the script is for (after the entry, which takes the environment's)
            PuzzleSeed.Value = seed;
            host.Engine.Scenes.LoadSceneAsync(first);
            var watch = Stopwatch.StartNew();
            int frames = 0;
            // The scene of an earlier session on this thread may still answer until this one's has loaded.
            while (PuzzleManager.Instance is not { } pm || pm.GameObject.Engine != host.Engine
                   || pm.tilesManager is not { Tiles.Count: > 0 } || InputController.isLock)
            {
                if (PlayEntry.Failed || watch.Elapsed.TotalSeconds > 60)
                {
                    Console.Error.WriteLine("play-script: the puzzle board was not built");
                    session.Dispose();
                    return null;
                }
                host.Step();
                frames++;
                Thread.Sleep(1);
            }
            // Where the window will be when the script's first touch comes.
            host.RunSeconds(Math.Max(0f, StartWait - frames * HeadlessHost.FrameTime));
            return session;
        }

        public void Dispose()
        {
            try { Host.Dispose(); }
            catch (InvalidOperationException e) { Console.Error.WriteLine("play-script: " + e.Message); }
            try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Plans one step at a time from the scene as it is, plays it, and appends it to the script.</summary>
    private sealed class Planner
    {
        private readonly Session _s;
        private readonly StringBuilder _script = new();
        private readonly int _width, _height;
        private readonly string? _shots;
        private bool _dragShot;

        public Planner(Session s, string? shots)
        {
            _shots = shots;
            _s = s;
            _width = s.Host.ScreenSize.X;
            _height = s.Host.ScreenSize.Y;
            _script.AppendLine(CultureInfo.InvariantCulture, $"# Plays {PuzzleManager.Instance!.tilesManager!.Mode} by taps and drags; written by `App tools play-script`.");
            _script.AppendLine(CultureInfo.InvariantCulture, $"wait {StartWait}");
            // One tap on the empty board: it dismisses the first-run controls hint and touches nothing.
            Play("tap 0.5w 0.5h\nwait 0.6\n");
            Shot("tray");
        }

        private void Shot(string name)
        {
            if (_shots != null) _script.AppendLine(CultureInfo.InvariantCulture, $"screenshot {_shots}-{name}.png");
        }

        private static Camera Cam => Camera.Main!;
        private static TilesScrollManager Trays => PuzzleManager.Instance!.tilesScrollManager!;

        private static Vector2 Screen(Vector3 world)
        {
            var p = Cam.WorldToScreenPoint(world);
            return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        }

        private TileScrollCell? FirstVisibleCell() =>
            Trays.GetCurrentScroll()?.cells.FirstOrDefault(c => c.isShowed && c.GameObject.ActiveInHierarchy && c.myTile is { isInstalled: false }
                && CellCentre(c).X > 40 && CellCentre(c).X < _width - 40);

        private static Vector2 CellCentre(TileScrollCell c)
        {
            var k = c.rect.GetWorldCorners();
            return Screen((k[0] + k[2]) / 2f);
        }

        private void Play(string lines)
        {
            _script.Append(lines);
            _s.Host.RunScript(InputScript.Parse(lines));
        }

        private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        /// <summary>Finger down on the cell, straight up out of the tray, across to the piece's place, held, lifted.</summary>
        private bool PlaceNext()
        {
            var cell = FirstVisibleCell();
            if (cell == null) return false;
            var tile = cell.myTile!;
            var from = CellCentre(cell);
            float trayTop = Screen(PuzzleManager.Instance!.bottomPanel!.GetWorldCorners()[1]).Y;
            var up = new Vector2(from.X, trayTop + 60f);
            var to = Screen(tile.Center);
            var sb = new StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"down 0 {F(from.X)} {F(from.Y)}");
            for (int i = 1; i <= 8; i++) Move(sb, Vector2.Lerp(from, up, i / 8f));
            // Out of the tray the piece sits under the finger: each R turns it a quarter clockwise about that point.
            int turns = QuarterTurn.Normalize(4 - tile.Turn);
            if (turns > 0) sb.AppendLine("wait 0.3");
            for (int i = 0; i < turns; i++) sb.AppendLine(CultureInfo.InvariantCulture, $"key r\nwait {F(TilesGroup.TurnTime + 0.1f)}");
            for (int i = 1; i <= 12; i++)
            {
                Move(sb, Vector2.Lerp(up, to, i / 12f));
                if (i == 7 && _shots != null && !_dragShot)
                {
                    _dragShot = true;
                    sb.AppendLine(CultureInfo.InvariantCulture, $"screenshot {_shots}-drag.png");
                }
            }
            sb.AppendLine("wait 0.3");
            sb.AppendLine("up 0");
            sb.AppendLine("wait 0.4");
            Play(sb.ToString());
            return tile.isInstalled;
        }

        private static void Move(StringBuilder sb, Vector2 p) => sb.AppendLine(CultureInfo.InvariantCulture, $"move 0 {F(MathF.Round(p.X))} {F(MathF.Round(p.Y))}");

        public string? WholeGame(out string goal)
        {
            goal = "[Puzzle] Completed";
            var board = PuzzleManager.Instance!.tilesManager!;
            int guard = board.Tiles.Count * 2;
            while (board.Tiles.Any(t => !t.isInstalled))
            {
                if (guard-- <= 0 || !PlaceNext())
                {
                    goal = "a piece did not go to its place";
                    return null;
                }
            }
            return _script.ToString();
        }

        public string? ZoomAndSwipe(int pieces, out string goal)
        {
            var board = PuzzleManager.Instance!.tilesManager!;
            var input = InputController.Instance!;
            var first = board.GetFocusTilesData()[0];
            var centre = Screen(new Vector3(first.position, 0f));
            Play(string.Create(CultureInfo.InvariantCulture, $"pinch {F(centre.X)} {F(centre.Y)} 120 280 0.4\nwait 1.6\n"));
            if (!input.WasZoomed || input.CurrentFocusTile != first)
            {
                goal = "the pinch did not zoom into the first focus area";
                return null;
            }
            for (int i = 0; i < pieces; i++)
                if (!PlaceNext())
                {
                    goal = "a piece of the focus area did not go to its place";
                    return null;
                }
            var next = board.GetClosestFocusTileByDirection(first, DirectionMoveType.Right);
            Play(string.Create(CultureInfo.InvariantCulture, $"drag {F(_width * 0.8f)} {F(_height * 0.55f)} {F(_width * 0.25f)} {F(_height * 0.55f)} 0.3\nwait 1\n"));
            if (next == null || input.CurrentFocusTile != next)
            {
                goal = "the swipe did not move to the next focus area";
                return null;
            }
            goal = string.Format(CultureInfo.InvariantCulture, InputController.MovedLog, next.id);
            Shot("zoomed");
            _script.AppendLine(CultureInfo.InvariantCulture, $"log placed {pieces} in area {first.id}, now on area {next.id}");
            return _script.ToString();
        }
    }
}
