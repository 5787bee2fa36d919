/*
 * Defines the game's options, turns a parse of them into a Launch, and words its usage errors.
 * Program builds a CommandLine, parses with Root, asks FirstError for a message, and only if there
 * is none calls Read from the root command's action. The option factories share one path: Taking
 * notes in the static Takes table what the option expects, and a custom parser either returns the
 * value or adds an error and returns null. Only the form of a value is checked here. Whether a
 * scene, language or mode exists, and which options exclude each other, is decided later in
 * Program.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Coil.Engine.Platform;

namespace Coil;

/// <summary>What the command line asked for, checked: every value here is one the game can use.</summary>
internal sealed record Launch
{
    /// <summary>
    /// Program.Main also looks for the literal text --headless in the raw arguments, before they
    /// are parsed, to choose what to warm up, so renaming the option means changing it there too.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit: a headless run then goes on until the game asks to quit. A benchmark
    /// replaces the number with its warm-up plus its measured frames.
    /// </summary>
    public int? Frames { get; init; }
    public required string Scene { get; init; }
    /// <summary>Whether --scene was given, rather than the first scene taken by default.</summary>
    public bool SceneNamed { get; init; }
    /// <summary>
    /// Null means not given, which differs from 0. A benchmark then takes its own default seed, and
    /// a replay takes the seed of the recorded run.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public string? Language { get; init; }
    public string? InputScript { get; init; }
    /// <summary>
    /// Held as typed. Program.Prepare turns it into a mode by name and refuses an unknown one, and
    /// for a replay it must agree with the mode of the recorded run.
    /// </summary>
    public string? Mode { get; init; }
    /// <summary>
    /// When set, Program replaces Scene with the level of that day, and refuses the launch if
    /// --scene, --mode, --bench or --replay was given as well.
    /// </summary>
    public DateOnly? Daily { get; init; }
    public int? Multisampling { get; init; }
    public bool OpenLinks { get; init; }
    public bool Autoplay { get; init; }
    public int? Games { get; init; }
    public bool Report { get; init; }
    public bool Bench { get; init; }
    /// <summary>
    /// Null leaves the level's rivals as they are, while 0 takes them all away. Program refuses any
    /// number, 0 included, without --bench.
    /// </summary>
    public int? Rivals { get; init; }
    /// <summary>
    /// Counts the measured frames alone: with the default 600 and a warm-up of 60, the run plays
    /// 660.
    /// </summary>
    public int BenchFrames { get; init; } = CommandLine.DefaultBenchFrames;
    public string? IconPath { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    /// <summary>
    /// Its Frames repeats the Frames above, because the window host is given only these options
    /// while the headless loop reads the launch. Code that changes one must change both, as
    /// BenchRun.Adjust does.
    /// </summary>
    public required WindowOptions Window { get; init; }
}

/// <summary>
/// The program's options. A bad value is refused here with a message that names the option and says
/// what it takes, so a typo never reaches the game as a one-pixel window or a stack trace.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The exit code for a refused command line, for a launch Program turns down, and for a session
    /// that could not do what was asked.
    /// </summary>
    public const int UsageError = 2;
    /// <summary>
    /// These bounds hold for --headless too, where the width and height become the size of the
    /// runtime's screen.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;
    public const int DefaultBenchFrames = 600;
    public const int IconSize = 256;

    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window, at a fixed frame time of 1/60 s" };
    private readonly Option<int?> _frames = Whole("--frames", "a whole number of frames", 1, int.MaxValue, "Stop after this many frames");
    /// <summary>
    /// The default keeps the scene from being null. BenchRun.Adjust compares the scene with this
    /// same constant to swap in its own level, so --bench with --scene MainMenu also plays Meadow.
    /// </summary>
    private readonly Option<string> _scene = Text("--scene", "the name of a scene", "Start in this scene", Program.FirstScene);
    /// <summary>
    /// The range is that of int, so negative seeds are accepted and only text that is no int is
    /// refused.
    /// </summary>
    private readonly Option<int?> _seed = Whole("--seed", "a whole number", int.MinValue, int.MaxValue, "Seed of all chance in the game");
    private readonly Option<string?> _dataDir = Text("--data-dir", "a folder", "Folder of the settings and records (default: $XDG_DATA_HOME/coil)");
    private readonly Option<string?> _assets = Text("--assets", "a folder", "The assets folder to load (default: the one beside the program)");
    private readonly Option<string?> _language = Text("--language", "a language code, such as en or ru", "Language code, one of those in data/Languages.json, such as en or ru (default: the system's)");
    private readonly Option<string?> _screenshot = Text("--screenshot", "a PNG file name", "Save the window's picture to this PNG file after the last frame (the --frames limit, or when the game closes)");
    private readonly Option<int?> _width = Whole("--width", "a whole number of pixels", MinWidth, MaxSide,
        "Window width in pixels (default: the last size, else one that fits the monitor)");
    private readonly Option<int?> _height = Whole("--height", "a whole number of pixels", MinHeight, MaxSide,
        "Window height in pixels (default: the last size, else one that fits the monitor)");
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles; the last state is remembered)" };
    private readonly Option<string?> _font = Text("--font", "a font file", "Font file to draw text with (default: the system's)");
    private readonly Option<string?> _mode = Text("--mode", "a mode: Classic, Survival or Food Rush",
        "Play this mode: Classic, Survival or Food Rush (also by the names records keep: Modified, FoodCollection; it is stored as the chosen mode)");
    private readonly Option<DateOnly?> _daily = Day("--daily",
        "Play the daily challenge of this UTC day, YYYY-MM-DD (its level and mode come with the day; its result is kept as that day's)");
    private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Let the game steer the player's snake, deciding as the rival snakes do" };
    private readonly Option<int?> _games = Whole("--games", "a whole number of games", 1, 100_000,
        "Play this many games of the level in a row (each after the first by \"Play again\"), then exit; with --scene NAME of a level");
    private readonly Option<bool> _report = new("--report") { Description = "With --games: print one JSON line of how long the games lasted, their scores and what ended them" };
    private readonly Option<bool> _bench = new("--bench") { Description = "Play a seeded level (Meadow unless --scene names one) with the autopilot for a fixed number of frames, in the window or --headless, and print one JSON line of frame times, phases, drawing, allocations and collections" };
    private readonly Option<int?> _rivals = Whole("--rivals", "a whole number of rival snakes", 0, 1024, "With --bench: this many rival snakes in the level");
    /// <summary>
    /// The 60 in the text is written out by hand and must follow BenchRun.WarmUp. The upper limit
    /// keeps the sum of both far below the overflow of an int.
    /// </summary>
    private readonly Option<int?> _benchFrames = Whole("--bench-frames", "a whole number of frames", 1, 1_000_000,
        $"With --bench: measure this many frames, after 60 that warm up (default {DefaultBenchFrames})");
    private readonly Option<int?> _multisampling = Samples("--multisampling",
        "Samples a pixel that smooth the edges of the 3D view: 0 (off, for slow machines), 2, 4 or 8 (default: 4 on a graphics card, 0 on a software rasterizer; it is stored)");
    /// <summary>
    /// Program handles this before its other checks and returns once the icon is written, so no
    /// game is prepared.
    /// </summary>
    private readonly Option<string?> _writeIcon = Text("--write-icon", "a PNG file name",
        $"Write the game's icon ({CommandLine.IconSize} × {CommandLine.IconSize} pixels) to this PNG file and exit, e.g. for a desktop launcher");
    private readonly Option<string?> _record = Text("--record", "a file name",
        "Write the run of each game played to this file when it ends (or when the game closes during one), to watch with --replay");
    private readonly Option<string?> _replay = Text("--replay", "a file --record wrote",
        "Watch the run in this file: its level and mode start, and the camera follows its ghost while your snake sits out");
    private readonly Option<bool> _openLinks = new("--open-links") { Description = "Hand the addresses the game opens (its store page) to the system's opener" };
    /// <summary>
    /// An empty script passes here and goes on to InputScript.Parse, since only null counts as no
    /// script.
    /// </summary>
    private readonly Option<string?> _input = Text("--input", "an input script", allowEmpty: true, description:
        "Input to play, steps of FRAME:ACTION separated by spaces. ACTION is a key (Escape, Enter, Space, Tab, Left, Right, Up, Down, "
        + "W, A, S, D, P, F11...), click@X,Y (press and release at a point in pixels from the bottom left), "
        + "down@X,Y (press and hold), move@X,Y (drag the held button) or up (release). "
        + "Example: \"60:Escape 200:click@360,450 300:down@360,150 301:move@360,300 360:up\"");

    /// <summary>
    /// The field initializers have run by now, so the options exist and Takes is filled. An option
    /// left out of this list would be refused on the command line as unknown, even though it has a
    /// field and Read asks for it.
    /// </summary>
    public CommandLine()
    {
        Root = new RootCommand("Coil, a 3D snake game. Steer with the arrow keys, WASD, the mouse or a gamepad; Escape or P pauses.")
        {
            _headless, _frames, _scene, _seed, _dataDir, _assets, _language, _screenshot, _width, _height, _fullscreen, _font, _input, _mode, _daily, _openLinks, _multisampling,
            _autoplay, _games, _report, _bench, _rivals, _benchFrames, _writeIcon, _record, _replay,
        };
    }

    /// <summary>
    /// Program sets the action on it only after a parse without errors, and before that parse is
    /// invoked.
    /// </summary>
    public RootCommand Root { get; }

    // What each option with a value takes, for the message when the value is missing.
    private static readonly Dictionary<string, string> Takes = new();

    /// <summary>The first usage error in plain words, or none.</summary>
    public static string? FirstError(ParseResult parse)
    {
        // No errors means the values can be read; Program relies on this before it lets Read run.
        if (parse.Errors.Count == 0) return null;
        // A missing value comes first, in place of the library's own wording: --width with nothing
        // after it gives "--width takes a whole number of pixels". Options without an entry in
        // Takes, such as the switches, fall through.
        foreach (var error in parse.Errors)
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } option && Takes.TryGetValue(option.Option.Name, out var what))
                return $"{option.Option.Name} takes {what}";
        // A stray word is told before a refused value, as it is often the cause of the other
        // errors.
        if (parse.UnmatchedTokens.Count > 0)
        {
            // Only the first stray token is named. One with a leading dash is treated as a
            // mistyped option, and any other, such as a lone Meadow, as a value without its
            // option.
            var token = parse.UnmatchedTokens[0];
            return token.StartsWith('-')
                ? $"there is no option {token}; --help lists them all"
                : $"\"{token}\" is not an option; every value follows the option it belongs to (--help lists them all)";
        }
        // For a value that a custom parser refused, this is the text it passed to AddError.
        return parse.Errors[0].Message;
    }

    /// <summary>
    /// Expects a parse for which FirstError returned null. Options not given come out as null or
    /// false, except the scene and the benchmark frames, which have defaults. As --scene has a
    /// value even when absent, SceneNamed asks instead whether its result is implicit, meaning
    /// filled in by the parser.
    /// </summary>
    public Launch Read(ParseResult parse) => new()
    {
        Headless = parse.GetValue(_headless),
        Frames = parse.GetValue(_frames),
        Scene = parse.GetValue(_scene)!,
        SceneNamed = parse.GetResult(_scene) is { Implicit: false },
        Seed = parse.GetValue(_seed),
        DataDir = parse.GetValue(_dataDir),
        AssetsDir = parse.GetValue(_assets),
        Language = parse.GetValue(_language),
        InputScript = parse.GetValue(_input),
        Mode = parse.GetValue(_mode),
        Daily = parse.GetValue(_daily),
        Multisampling = parse.GetValue(_multisampling),
        OpenLinks = parse.GetValue(_openLinks),
        Autoplay = parse.GetValue(_autoplay),
        Games = parse.GetValue(_games),
        Report = parse.GetValue(_report),
        Bench = parse.GetValue(_bench),
        Rivals = parse.GetValue(_rivals),
        BenchFrames = parse.GetValue(_benchFrames) ?? DefaultBenchFrames,
        IconPath = parse.GetValue(_writeIcon),
        RecordPath = parse.GetValue(_record),
        ReplayPath = parse.GetValue(_replay),
        Window = new WindowOptions
        {
            Width = parse.GetValue(_width),
            Height = parse.GetValue(_height),
            Fullscreen = parse.GetValue(_fullscreen),
            Frames = parse.GetValue(_frames),
            ScreenshotPath = parse.GetValue(_screenshot),
            FontPath = parse.GetValue(_font),
        },
    };

    /// <summary>
    /// Builds an option for a whole number from min to max, both included. The type is nullable so
    /// that an absent option stays apart from a given 0.
    /// </summary>
    private static Option<int?> Whole(string name, string what, int min, int max, string description) => new(name)
    {
        Arity = Taking(name, what),
        Description = description,
        CustomParser = result =>
        {
            // Only digits with an optional sign are read, whatever the system's culture: "1,000",
            // "1.5" and " 5" fail. A number too big for an int fails TryParse and gets the same
            // message as one out of range.
            if (result.Tokens.Count == 1
                && int.TryParse(result.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                && value >= min && value <= max)
                return value;
            // The message names only the limits that matter: --seed x gives "takes a whole
            // number", --frames 0 adds "1 or more", and --width 100 adds "from 320 to 16384".
            result.AddError(min == int.MinValue ? $"{name} takes {what}"
                : max == int.MaxValue ? $"{name} takes {what}, {min} or more"
                : $"{name} takes {what}, from {min} to {max}");
            // The null is not mistaken for an absent option, because the error added above stops
            // the launch before Read.
            return null;
        },
    };

    private static Option<DateOnly?> Day(string name, string description) => new(name)
    {
        Arity = Taking(name, "a day as YYYY-MM-DD, e.g. 2027-01-15"),
        Description = description,
        CustomParser = result =>
        {
            // DailyChallenge decides what counts as a day, so the format is defined there and only
            // described here.
            if (result.Tokens.Count == 1 && Coil.Game.Flow.DailyChallenge.TryParseDay(result.Tokens[0].Value, out var day)) return day;
            result.AddError($"{name} takes a day as YYYY-MM-DD, e.g. 2027-01-15");
            return null;
        },
    };

    private static Option<int?> Samples(string name, string description) => new(name)
    {
        Arity = Taking(name, "0 (off), 2, 4 or 8 samples a pixel"),
        Description = description,
        CustomParser = result =>
        {
            // The alternatives belong to one pattern, so the count is checked before any of them.
            // The text must match exactly: "3", "04" and "+4" are refused, and int.Parse meets
            // nothing it could fail on.
            if (result.Tokens.Count == 1 && result.Tokens[0].Value is "0" or "2" or "4" or "8") return int.Parse(result.Tokens[0].Value, CultureInfo.InvariantCulture);
            result.AddError($"{name} takes 0 (off), 2, 4 or 8 samples a pixel");
            return null;
        },
    };

    /// <summary>
    /// The fourth argument picks the overload: a string is a default and gives an option that is
    /// never null, a bool is allowEmpty. After a refused value the default is returned only to
    /// satisfy the type, as the error ends the launch.
    /// </summary>
    private static Option<string> Text(string name, string what, string description, string defaultValue) => new(name)
    {
        Arity = Taking(name, what),
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result => TextValue(result, name, what) ?? defaultValue,
    };

    private static Option<string?> Text(string name, string what, string description, bool allowEmpty = false) => new(name)
    {
        Arity = Taking(name, what),
        Description = description,
        CustomParser = result => TextValue(result, name, what, allowEmpty),
    };

    /// <summary>
    /// Does two things at once: it stores the wording FirstError looks up, and returns the arity
    /// that makes a missing value a parse error. An option with a value that skips it would get the
    /// library's message instead.
    /// </summary>
    private static ArgumentArity Taking(string name, string what)
    {
        // The indexer overwrites, so making a second CommandLine repeats the same entries, where
        // Add would throw on the duplicate name.
        Takes[name] = what;
        return ArgumentArity.ExactlyOne;
    }

    /// <summary>
    /// Returns the text as typed, or adds an error and returns null. An empty value, as in
    /// --data-dir "", is refused unless allowEmpty is set; whether a file or folder exists is not
    /// looked at here.
    /// </summary>
    private static string? TextValue(ArgumentResult result, string name, string what, bool allowEmpty = false)
    {
        if (result.Tokens.Count == 1 && (allowEmpty || result.Tokens[0].Value.Length > 0)) return result.Tokens[0].Value;
        result.AddError($"{name} takes {what}");
        return null;
    }
}
