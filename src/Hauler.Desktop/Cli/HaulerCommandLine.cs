/*
 * Turns the command line of the executable into a RunOptions value, or into error messages. Each
 * static option field carries its own parser, which checks one value and reports a bad one with
 * AddError. Build puts these shared fields on a new root command, adds the rules that span several
 * options, attaches the qa, validate and generate tools and wires the action. When the line parses
 * cleanly, ToOptions reads the values out of the result. TryParse takes the same path without
 * running anything. An option therefore lives in three places that must agree: its field, Build
 * and ToOptions.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Game;

namespace Hauler.Desktop.Cli;

/// <summary>The executable's options, parsed with System.CommandLine.</summary>
public static class HaulerCommandLine
{
    // Read once: the table shipped beside the executable decides which levels exist.
    static readonly int LevelRows = GameBridge.LevelCount();

    /// <summary>
    /// The description is built when this field is initialised, and static fields initialise in
    /// textual order. LevelRows must therefore stay declared above it, or the help would read
    /// "1-0".
    /// </summary>
    static readonly Option<int?> LevelOption = new("--level")
    {
        Description = $"Play level N (1-{LevelRows}) instead of the stored level.",
        HelpName = "N",
        CustomParser = ParseLevel,
    };

    /// <summary>
    /// The parser reads the file itself, so the option's value is the loaded table and not a path.
    /// LevelInRange needs its row count to judge --level.
    /// </summary>
    static readonly Option<LevelTableFile?> TableOption = new("--table")
    {
        Description = "Play the levels of FILE (the level format: a label, a space, comma-separated segment indices) instead of the shipped table; --level N picks its row N. A file 'generate' wrote plays as it is.",
        HelpName = "FILE",
        CustomParser = ParseTable,
    };

    /// <summary>
    /// It has no parser, so the text reaches RunOptions.Road as typed and a malformed road is not
    /// reported as a parse error.
    /// </summary>
    static readonly Option<string?> RoadOption = new("--road")
    {
        Description = "Start on a generated road: 'daily' (the road of the day), 'endless' (the endless road's first level), or a shared road's text ('HAULER d5 s12 0,…,4,5'). A daily or endless road is proven before play starts.",
        HelpName = "daily|endless|TEXT",
    };

    static readonly Option<string?> DataOption = new("--data")
    {
        Description = "Folder of the preferences file (default: the per-user data folder).",
        HelpName = "DIR",
        CustomParser = ParseDataDir,
    };

    /// <summary>
    /// Nothing here demands an end for such a run: without --seconds, --runs or --replay it still
    /// parses, and the NothingToRun exit code covers that case.
    /// </summary>
    static readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "No window or audio; fixed 1/60 s frames as fast as possible.",
    };

    static readonly Option<float?> SecondsOption = new("--seconds")
    {
        Description = "Quit after S seconds of game time.",
        HelpName = "S",
        CustomParser = static a => PositiveSeconds(a, "--seconds"),
    };

    static readonly Option<PressPlan?> PressOption = new("--press")
    {
        Description = "Press and hold the drive button at game time T1 (or 'ready': the first frame after play is offered); release at game time T2.",
        HelpName = "T1[:T2]",
        CustomParser = ParsePress,
    };

    static readonly Option<float?> RetapOption = new("--retap")
    {
        Description = "While the scripted press is held, lift it for one frame every S seconds of game time, as a player taps again after a mechanism took the truck over.",
        HelpName = "S",
        CustomParser = static a => PositiveSeconds(a, "--retap"),
    };

    /// <summary>
    /// The output paths of --report, --screenshot, --trace and --record are not opened or checked
    /// while parsing. A failed write shows up later as its own exit code.
    /// </summary>
    static readonly Option<string?> ReportOption = new("--report")
    {
        Description = "Write a JSON report of the run's end state to FILE at exit.",
        HelpName = "FILE",
    };

    static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Save the last drawn frame as a PNG to FILE at exit.",
        HelpName = "FILE",
    };

    /// <summary>
    /// The value is nullable so that a typed "540x960" can be told from no --size at all; ToOptions
    /// keeps that difference in SizeGiven.
    /// </summary>
    static readonly Option<(int W, int H)?> SizeOption = new("--size")
    {
        Description = "Window size in pixels (default 540x960, portrait).",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    static readonly Option<bool> FullscreenOption = new("--fullscreen")
    {
        Description = "Start in borderless fullscreen (F11 or Alt+Enter switch while playing; the last mode is remembered).",
    };

    /// <summary>
    /// With ZeroOrOne a bare --edit is valid and has a null value. Whether the editor was asked for
    /// must therefore be read from the presence of the option, never from its value.
    /// </summary>
    static readonly Option<string?> EditOption = new("--edit")
    {
        Description = "Open the level editor: lay a road of segment cards, see its faults, drive it, prove it and save it. With LINE (a level line such as 0,1,7,2,15,4,5) that road is on the bench.",
        HelpName = "LINE",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ParseEditLine,
    };

    static readonly Option<string?> OpenOption = new("--open")
    {
        Description = "Open the level map, the garage, MY ROADS or the settings as soon as the start screen shows (for a look or a screenshot).",
        HelpName = "map|garage|roads|settings",
        CustomParser = ParseOpen,
    };

    static readonly Option<int?> ParentOption = new("--parent")
    {
        Description = "The process id of the Hauler that started this run: the run ends as soon as that process is gone (a proof's or a sweep's headless runs).",
        HelpName = "PID",
        CustomParser = ParseParent,
    };

    static readonly Option<bool> WindowedOption = new("--windowed")
    {
        Description = "Start in a window, whatever mode was remembered.",
    };

    static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Seed the world's random numbers with N (default: from the clock); the report says which seed ran.",
        HelpName = "N",
        CustomParser = ParseSeed,
    };

    static readonly Option<string?> RecordOption = new("--record")
    {
        Description = "Write the run to FILE as it happens (every frame's time and input), for --replay or a bug report.",
        HelpName = "FILE",
    };

    static readonly Option<string?> ReplayOption = new("--replay")
    {
        Description = "Play a recording back with its level, seed, preferences and input (live input is ignored; the data folder is not touched).",
        HelpName = "FILE",
    };

    /// <summary>
    /// One option fills two members of RunOptions: Driver gets the whole plan and Autoplay only its
    /// style. Both are null without the option.
    /// </summary>
    static readonly Option<DriverPlan?> AutoplayOption = new("--autoplay")
    {
        Description = "Let a bot player drive, acting only through player input: 'careful' (waits for traffic, eases through marked hazards), 'hurried' (waits for traffic, otherwise holds the pedal) or 'cruise:V' (keeps at or below V m/s by lifting off, ignores hazards, does not wait for traffic). "
            + "The QA sweep's scripted players are here too: 'hold' (holds, taps again when stuck), 'react:S' (holds, lifts for crossing traffic S seconds late), 'retap:S' (taps again every S seconds), 'slow:S' (slows for hazards and traffic S seconds late), 'pulse:ON:OFF'. "
            + "Every bot taps again after a mechanism hands back and taps CONTINUE and RETRY, so play goes on level after level. Excludes --press and --retap.",
        HelpName = "careful|hurried|cruise:V",
        CustomParser = ParseAutoplay,
    };

    static readonly Option<int?> LateOption = new("--late")
    {
        Description = "With --autoplay, the bot's first press of each level comes N frames after play is offered (a timing shift).",
        HelpName = "N",
        CustomParser = ParseLate,
    };

    static readonly Option<int?> RunsOption = new("--runs")
    {
        Description = "End the run once N level results (level complete or level failed) have shown.",
        HelpName = "N",
        CustomParser = ParseRuns,
    };

    /// <summary>
    /// This counts real time, unlike --seconds, --press and --retap, which count game time.
    /// </summary>
    static readonly Option<float?> ReadOption = new("--read")
    {
        Description = "With --autoplay, seconds of real time the bot reads each result screen before tapping its button (default 0.6); a longer read lets the result screen be seen and heard.",
        HelpName = "S",
        CustomParser = static a => PositiveSeconds(a, "--read"),
    };

    static readonly Option<string?> TraceOption = new("--trace")
    {
        Description = "Write one JSON line per physics step to FILE: {t, z, speed, aboard, lost, screen, events[]}.",
        HelpName = "FILE",
    };

    /// <summary>
    /// Left out, the value stays null, which lets the renderer-dependent default apply; do not
    /// replace it with low or high here.
    /// </summary>
    static readonly Option<RenderQuality?> QualityOption = new("--quality")
    {
        Description = "low (no anti-aliasing, 1024² shadow map) or high (4× MSAA, 2048²); default: low on a software GL renderer, high otherwise.",
        HelpName = "low|high",
        CustomParser = ParseQuality,
    };

    /// <summary>A fresh root command; <paramref name="run"/> gets the options once parsing succeeded.</summary>
    public static RootCommand Build(Func<RunOptions, int> run)
    {
        // The command is new on each call but the option fields are shared, which is why results
        // can be looked up by field from whichever root parsed them.
        var root = new RootCommand("Hauler: carry livestock down the road. To drive, hold the mouse button, a key or the gamepad trigger (W or Up, A or RT), or tap once on and once off with DRIVE: TOGGLE in Settings; Esc pauses, F11 or Alt+Enter toggles fullscreen.");
        // An option that is declared but not added here is unknown to the parser, and one that is
        // added but not copied in ToOptions is accepted and then has no effect on the run.
        root.Options.Add(LevelOption);
        root.Options.Add(TableOption);
        root.Options.Add(RoadOption);
        root.Options.Add(DataOption);
        root.Options.Add(HeadlessOption);
        root.Options.Add(SecondsOption);
        root.Options.Add(PressOption);
        root.Options.Add(RetapOption);
        root.Options.Add(ReportOption);
        root.Options.Add(ScreenshotOption);
        root.Options.Add(SizeOption);
        root.Options.Add(SeedOption);
        root.Options.Add(AutoplayOption);
        root.Options.Add(RunsOption);
        root.Options.Add(ReadOption);
        root.Options.Add(LateOption);
        root.Options.Add(TraceOption);
        root.Options.Add(RecordOption);
        root.Options.Add(ReplayOption);
        root.Options.Add(QualityOption);
        root.Options.Add(EditOption);
        root.Options.Add(OpenOption);
        root.Options.Add(ParentOption);
        // Rules between options are validators of the command because a CustomParser sees only the
        // tokens of its own option.
        root.Validators.Add(Contradictions);
        root.Validators.Add(LevelInRange);
        root.Options.Add(FullscreenOption);
        root.Options.Add(WindowedOption);
        // ToOptions tests --fullscreen first, so without this rule a line with both would silently
        // start in fullscreen.
        root.Validators.Add(static c =>
        {
            if (c.GetResult(FullscreenOption) is not null && c.GetResult(WindowedOption) is not null)
                c.AddError("--fullscreen and --windowed exclude each other.");
        });
        foreach (Command tool in new[] { Tools.QaCommand.Create(), Tools.ValidateCommand.Create(), Tools.GenerateCommand.Create() })
        {
            // The root is passed along because the options to look for belong to it, while the
            // error has to land on the tool's own result.
            tool.Validators.Add(c => RunOptionsBeforeTool(c, root));
            root.Subcommands.Add(tool);
        }
        // The library invokes this only for a line without parse errors, so ToOptions can read
        // each value without a failed conversion throwing. What run returns becomes the exit code.
        root.SetAction(result => run(ToOptions(result)));
        ListExitCodesInHelp(root);
        return root;
    }

    // The help text ends with what each exit code means, so a script author need not read the source.
    static void ListExitCodesInHelp(RootCommand root)
    {
        // RootCommand's constructor has already put the help option in this list. Its stock action
        // is kept and wrapped, so the usual help text still comes from the library.
        foreach (Option o in root.Options)
            if (o is HelpOption { Action: HelpAction help } option) option.Action = new HelpWithExitCodes(help, root);
    }

    /// <summary>
    /// Runs the library's help action first and then appends the table from ExitCodes, so the help
    /// and the constants share one source.
    /// </summary>
    sealed class HelpWithExitCodes(HelpAction help, RootCommand root) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets help win over mistakes elsewhere on the line: "--level x --help" prints the help
        /// instead of the error about x.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            int code = help.Invoke(parseResult);
            // The help option also serves the subcommands. The table is for the root's help only,
            // so "qa --help" ends with the library's text.
            if (parseResult.CommandResult.Command != root) return code;
            TextWriter output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Exit codes:");
            foreach (string line in ExitCodes.Lines()) output.WriteLine(line);
            output.WriteLine();
            return code;
        }
    }

    // "--level 3 qa" parses, since a command's options may come before its subcommand, but a tool never reads them.
    static void RunOptionsBeforeTool(CommandResult tool, RootCommand root)
    {
        // An implicit result comes from a default and not from the user, so only options really
        // typed count. For "--level 3 qa" the lookup from qa finds --level on its parent and
        // reports it. Help and version are exempt because they make sense before a tool too.
        foreach (Option o in root.Options)
            if (o is not (System.CommandLine.Help.HelpOption or VersionOption) && tool.GetResult(o) is { Implicit: false })
                tool.AddError($"{o.Name} is an option of a game run; '{tool.Command.Name}' takes only its own options (see '{tool.Command.Name} --help').");
    }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="errors"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out RunOptions options, out IReadOnlyList<string> errors)
    {
        // The callback is a dummy: Parse never invokes the action, so no game starts from here.
        ParseResult result = Build(static _ => 0).Parse(args);
        errors = result.Errors.Select(static e => e.Message).ToArray();
        // Reading an option whose parser failed would throw, so with errors the caller gets a
        // default RunOptions that says nothing about the line. Check the return value before using
        // it.
        options = errors.Count == 0 ? ToOptions(result) : new RunOptions();
        return errors.Count == 0;
    }

    /// <summary>
    /// Copies the values across and is reached only for a line without errors. Most options that
    /// were not given stay null, so later code can still tell "not given" from a chosen value.
    /// </summary>
    static RunOptions ToOptions(ParseResult r)
    {
        (int W, int H)? size = r.GetValue(SizeOption);
        // Three members need more than a copy. Fullscreen has three states: true for --fullscreen,
        // false for --windowed, null for neither, which leaves the remembered mode in force.
        // LateFrames falls back to 0. Edit records that --edit was present, so Edit true with a
        // null EditLine means the editor was opened without a road.
        return new RunOptions
        {
            Level = r.GetValue(LevelOption),
            Table = r.GetValue(TableOption),
            Road = r.GetValue(RoadOption),
            DataDir = r.GetValue(DataOption),
            Headless = r.GetValue(HeadlessOption),
            Seconds = r.GetValue(SecondsOption),
            Press = r.GetValue(PressOption),
            Retap = r.GetValue(RetapOption),
            ReportPath = r.GetValue(ReportOption),
            ScreenshotPath = r.GetValue(ScreenshotOption),
            Autoplay = r.GetValue(AutoplayOption)?.Style,
            Driver = r.GetValue(AutoplayOption),
            LateFrames = r.GetValue(LateOption) ?? 0,
            Runs = r.GetValue(RunsOption),
            ReadSeconds = r.GetValue(ReadOption),
            TracePath = r.GetValue(TraceOption),
            Quality = r.GetValue(QualityOption),
            Width = size?.W ?? RunOptions.DefaultWidth,
            Height = size?.H ?? RunOptions.DefaultHeight,
            Seed = r.GetValue(SeedOption),
            SizeGiven = size is not null,
            Fullscreen = r.GetValue(FullscreenOption) ? true : r.GetValue(WindowedOption) ? false : null,
            RecordPath = r.GetValue(RecordOption),
            ReplayPath = r.GetValue(ReplayOption),
            Edit = r.GetResult(EditOption) is not null,
            EditLine = r.GetValue(EditOption),
            Open = r.GetValue(OpenOption),
            Parent = r.GetValue(ParentOption),
        };
    }

    // A bot player and a scripted press would both hold the one primary touch.
    static void Contradictions(CommandResult r)
    {
        // There is no return after this block, so the later checks still run. That is how "--edit
        // --read 2" is refused although --read is not in this list: without --autoplay it fails
        // further down, and with --autoplay it fails here.
        if (r.GetResult(EditOption) is not null)
            foreach (Option other in new Option[] { ReplayOption, AutoplayOption, LevelOption, PressOption, RetapOption })
                if (r.GetResult(other) is not null)
                    r.AddError($"--edit opens the level editor, which a player drives by hand; it cannot be combined with {other.Name}.");
        if (r.GetResult(ReplayOption) is not null)
        {
            // A replay's input and level come from its file; these would contradict it.
            foreach (Option other in new Option[] { AutoplayOption, ReadOption, LateOption, LevelOption, TableOption, RoadOption, PressOption, RetapOption })
                if (r.GetResult(other) is not null)
                    r.AddError($"--replay plays the recorded input and level; it cannot be combined with {other.Name}.");
            // Everything checked below is already in the list above. Going on would report
            // "--replay F --read 2" a second time, with the misleading advice to add --autoplay.
            return;
        }
        // Without a bot, --read and --late have nothing to act on. The return leaves --press and
        // --retap allowed, since they clash only with a bot.
        if (r.GetResult(AutoplayOption) is null)
        {
            if (r.GetResult(ReadOption) is not null) r.AddError("--read sets how long the --autoplay bot reads a result screen; it needs --autoplay.");
            if (r.GetResult(LateOption) is not null) r.AddError("--late delays the --autoplay bot's first press; it needs --autoplay.");
            return;
        }
        foreach (Option other in new Option[] { PressOption, RetapOption })
            if (r.GetResult(other) is not null)
                r.AddError($"--autoplay drives by itself; it cannot be combined with {other.Name}.");
    }

    static DriverPlan? ParseAutoplay(ArgumentResult a)
    {
        if (DriverStyles.TryParse(Token(a), out DriverPlan plan)) return plan;
        a.AddError($"--autoplay expects {DriverStyles.Grammar}; got '{Token(a)}'.");
        return null;
    }

    // Only what a level line is made of, and no longer than the editor lays; what the segments mean the editor checks.
    static string? ParseEditLine(ArgumentResult a)
    {
        // This is the bare --edit. It must leave before Token, whose empty text would be judged as
        // a faulty level line.
        if (a.Tokens.Count == 0) return null;
        string s = Token(a);
        // The parsed road is used only as a test; the text itself is handed on. It is returned
        // even after an error, which does no harm because the recorded error keeps ToOptions from
        // running.
        if (Hauler.Game.RoadStore.ParseLine(s) is null)
            a.AddError($"--edit expects a level line of 2 to {Hauler.Game.RoadCheck.MaxSegments} segment numbers separated by commas (such as 0,1,7,2,15,4,5), got '{s}'.");
        return s;
    }

    static int? ParseLate(ArgumentResult a)
    {
        string s = Token(a);
        // The number style admits a sign, so "-1" parses and is turned away by the range. At the
        // headless frame of 1/60 s, the limit of 600 frames is ten seconds.
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 600) return n;
        a.AddError($"--late expects a whole number of frames from 0 to 600, got '{s}'.");
        return null;
    }

    static int? ParseRuns(ArgumentResult a)
    {
        string s = Token(a);
        // Zero is refused because a run that ends after no results would have nothing to wait for.
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        a.AddError($"--runs expects a whole number of level results, 1 or more, got '{s}'.");
        return null;
    }

    /// <summary>
    /// Guards the index: an option without a token gives an empty text, which the number parsers
    /// then report as a bad value instead of throwing.
    /// </summary>
    static string Token(ArgumentResult a) => a.Tokens.Count > 0 ? a.Tokens[0].Value : "";

    // The range is checked once the table is known (LevelInRange): a --table file has rows of its own.
    static int? ParseLevel(ArgumentResult a)
    {
        string s = Token(a);
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        // With no readable shipped table LevelRows is 0, and the first wording would ask for a
        // number "from 1 to 0".
        a.AddError(LevelRows > 0
            ? $"--level expects a level number from 1 to {LevelRows}, got '{s}'."
            : $"--level expects a level number of 1 or more, got '{s}'.");
        return null;
    }

    /// <summary>
    /// Checks --level against the table that will be played. If the --table file has 5 rows,
    /// --level 7 fails even when the shipped table has more; if it has 50 rows, --level 40 passes
    /// even when the shipped one has fewer.
    /// </summary>
    static void LevelInRange(CommandResult r)
    {
        // A --level that is missing or already failed in its parser stops here, so one mistake
        // gives one message.
        if (!TryValue(r, LevelOption, out int? level) || level is not int n) return;
        LevelTableFile? table = null;
        if (r.GetResult(TableOption) is not null && (!TryValue(r, TableOption, out table) || table is null)) return; // its own error says enough
        int rows = table?.Rows ?? LevelRows;
        // With no readable table the game itself reports that no level can be built.
        if (rows == 0 || n <= rows) return;
        r.AddError(table is null
            ? $"--level expects a level number from 1 to {rows}, got '{n}'."
            : $"--level expects a level number from 1 to {rows} (the rows of {table.Path}), got '{n}'.");
    }

    /// <summary>The value of an option that was given and parsed; false when it was not given or its own parse failed
    /// (that failure is reported already).</summary>
    internal static bool TryValue<T>(CommandResult r, Option<T> option, out T value)
    {
        value = default!;
        // The order matters: the errors are looked at before the value is asked for, since
        // GetValue throws for an option that failed to parse.
        if (r.GetResult(option) is not { } given || given.Errors.Any()) return false;
        // A conversion can still fail at this point without having shown in the errors above. It
        // is treated the same way, so a validator calling this never throws for a mistyped value.
        try { value = r.GetValue(option)!; }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    static LevelTableFile? ParseTable(ArgumentResult a)
    {
        // Reading the file during parsing makes an unreadable or malformed table an ordinary
        // command line error, given in the reader's own words.
        if (LevelTableFile.TryRead(Token(a), out LevelTableFile? table, out string error)) return table;
        a.AddError(error);
        return null;
    }

    // An empty folder name would resolve to the working directory and read or move aside a prefs.json found there.
    static string? ParseDataDir(ArgumentResult a)
    {
        string s = Token(a);
        // Only blank names are refused. The name is returned untrimmed, and whether the folder
        // exists is not checked here.
        if (!string.IsNullOrWhiteSpace(s)) return s;
        a.AddError("--data expects a folder name, got an empty one.");
        return null;
    }

    /// <summary>The longest time a run's option may name: some eleven days, far past any run, yet one that ends.</summary>
    public const float MaxSeconds = 1_000_000f;

    /// <summary>
    /// Shared by --seconds, --retap and --read; the option's name is passed in only for the
    /// message.
    /// </summary>
    static float? PositiveSeconds(ArgumentResult a, string option)
    {
        string s = Token(a);
        // The Float style takes "0.5" and "1e3" (1000) but not "1,5", whatever the machine's
        // culture. "Infinity" and "NaN" also parse as floats, so the finite test has to follow.
        // Zero and negative values fail v > 0.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0f && v <= MaxSeconds) return v;
        a.AddError($"{option} expects a positive number of seconds up to {MaxSeconds.ToString("0", CultureInfo.InvariantCulture)}, got '{s}'.");
        return null;
    }

    static int? ParseSeed(ArgumentResult a)
    {
        string s = Token(a);
        // Any int is a valid seed, 0 and negatives included. Only a leading sign is allowed, so
        // surrounding spaces fail, as does 2147483648, which overflows.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        a.AddError($"--seed expects a whole number from {int.MinValue} to {int.MaxValue}, got '{s}'.");
        return null;
    }

    static PressPlan? ParsePress(ArgumentResult a)
    {
        if (PressPlan.TryParse(Token(a), out PressPlan plan, out string error)) return plan;
        a.AddError(error);
        return null;
    }

    static int? ParseParent(ArgumentResult a)
    {
        // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" all fail, and so does a
        // number too large for an int. Only 0 is left for the second test to refuse.
        if (int.TryParse(Token(a), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) && pid > 0) return pid;
        a.AddError($"--parent expects a process id (a whole number above 0); got '{Token(a)}'.");
        return null;
    }

    static string? ParseOpen(ArgumentResult a)
    {
        string t = Token(a);
        // The match is case-sensitive, so "Map" is refused and later code can compare with these
        // four exact words.
        if (t is "map" or "garage" or "roads" or "settings") return t;
        a.AddError($"--open expects map, garage, roads or settings; got '{t}'.");
        return null;
    }

    static RenderQuality? ParseQuality(ArgumentResult a)
    {
        string s = Token(a);
        // Unlike --open, case does not matter here: "LOW" and "low" give the same enum value, so
        // the typed spelling goes no further.
        if (s.Equals("low", StringComparison.OrdinalIgnoreCase)) return RenderQuality.Low;
        if (s.Equals("high", StringComparison.OrdinalIgnoreCase)) return RenderQuality.High;
        a.AddError($"--quality expects low or high, got '{s}'.");
        return null;
    }

    static (int, int)? ParseSize(ArgumentResult a)
    {
        // The format and limits of a size belong to RunOptions.TryParseSize, which also words the
        // error, so a change to them is made there.
        if (RunOptions.TryParseSize(Token(a), out int w, out int h, out string error)) return (w, h);
        a.AddError(error);
        return null;
    }
}
