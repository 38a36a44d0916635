/*
 * Turns the command line into a Parsed record: which command to carry out, the RunOptions for it,
 * or the error lines to show. The options are declared as fields, each with a parser that checks
 * its own value and reports through AddError, while a validator set up in the constructor checks
 * combinations. Parse runs the library over the arguments, sorts the outcome into a CliCommand and
 * reads the values when there are no errors. Since an argument may be a secret, the library's
 * errors go through SafeErrors, which rewords a message that repeats one.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Quillmere.Engine;

namespace Quillmere.Desktop.Cli;

/// <summary>
/// What Parse found. Info stands for an action outside this class's own markers, such as help or
/// version, and Error comes with at least one line in Parsed.Errors. A bare "save" has no member
/// here because Parse reports it as an Error.
/// </summary>
public enum CliCommand { Run, SaveShow, Notifications, Info, Error }

/// <summary>The command line: the root command runs the game; "save show" prints the save file, "notifications" the planned reminders.</summary>
internal sealed class CommandLine
{
    public const int ExitUsage = 2;

    /// <summary>
    /// Text for the help and the error message; the names are really matched by
    /// PlatformInfo.TryParseKind, so the two have to be kept in step by hand.
    /// </summary>
    private const string PlatformNames = "linux-player, linux-editor, windows-player, windows-editor, osx-player, osx-editor, android, ios";

    /// <summary>
    /// Parse compares the parsed command and its action with these very objects, so a command must
    /// stay one shared instance for the life of this CommandLine.
    /// </summary>
    public readonly RootCommand Root = new("Quillmere: walk a dog on a leash through short street levels.");
    public readonly Command Save = new("save", "Work with the save file.");
    public readonly Command SaveShow = new("show", "Print every saved field of the current save file as JSON.");
    public readonly Command Notifications = new("notifications", "Print the planned reminder notifications with their fire times.");

    /// <summary>
    /// Recursive lets the option stand after a subcommand too, as in "save show --data-dir DIR",
    /// since those commands also work on the player's files.
    /// </summary>
    public readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "Folder for the player's files (a desktop player's save is DIR/Data/savedata.dat).",
        HelpName = "DIR",
        Recursive = true,
        CustomParser = ParseDataDir,
    };

    public readonly Option<PlatformKind?> Platform = new("--platform")
    {
        Description = $"Emulate a platform: {PlatformNames}.",
        HelpName = "NAME",
        Recursive = true,
        CustomParser = ParsePlatform,
    };

    /// <summary>
    /// Nullable, so that leaving it out differs from asking for the default size: Parse fills in
    /// the default width and height but sets WindowGiven to false.
    /// </summary>
    public readonly Option<(int W, int H)?> Window = new("--window")
    {
        Description = "Window size in pixels (default: the last size, or the largest portrait window that fits the screen).",
        HelpName = "WxH",
        CustomParser = ParseWindow,
    };

    public readonly Option<int?> Frames = new("--frames")
    {
        Description = "Quit cleanly after N frames.",
        HelpName = "N",
        CustomParser = ParseCount,
    };

    public readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Save a PNG of the last frame before quitting.",
        HelpName = "FILE",
        CustomParser = ParseScreenshot,
    };

    public readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed of the game's random numbers.",
        HelpName = "N",
        CustomParser = ParseInt,
    };

    public readonly Option<bool> Headless = new("--headless")
    {
        Description = "No window: the same game loop at a fixed 60 Hz step, as fast as it can.",
    };

    public readonly Option<int?> Autoplay = new("--autoplay")
    {
        Description = "A bot plays N levels and reports each; the exit code tells whether all completed.",
        HelpName = "N",
        CustomParser = ParseCount,
    };

    public readonly Option<string?> Tour = new("--tour")
    {
        Description = "Play through every screen once, write a PNG of each into DIR, and quit (a fresh player unless --data-dir is given).",
        HelpName = "DIR",
        CustomParser = static r => ParseOutputFolder(r, "--tour"),
    };

    public readonly Option<bool> Msaa = new("--msaa")
    {
        Description = "Smooth edges with 4x multisampling.",
    };

    public readonly Option<string?> Settings = new("--settings")
    {
        Description = "Settings file to read instead of quillmere.settings.json beside the game.",
        HelpName = "FILE",
        Recursive = true,
        CustomParser = ParseSettingsFile,
    };

    /// <summary>
    /// With AllowMultipleArgumentsPerToken off, one --set takes one value at most, and the values
    /// of all its occurrences reach ParseSettings together. ZeroOrMore leaves a bare --set to
    /// MissingValue, which reports it in this class's own words.
    /// </summary>
    public readonly Option<Dictionary<string, string?>?> Set = new("--set")
    {
        Description = "One setting, e.g. --set Ads:SdkKey=... (repeatable; wins over the file and QUILLMERE_ variables).",
        HelpName = "KEY=VALUE",
        Recursive = true,
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseSettings,
    };

    public readonly Option<List<KeyPress>?> Press = new("--press")
    {
        Description = "Press a key at a frame, e.g. --press S@120 (repeatable): scripted keys beside the real ones.",
        HelpName = "KEY@FRAME",
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParsePresses,
    };

    public readonly Option<List<ScriptedClick>?> Click = new("--click")
    {
        Description = "Click quickly at a frame, on a button by its caption or at a window point, e.g. --click WALK@240 " +
                      "or --click 270,300@400 (repeatable; needs an X display): press and release arrive together.",
        HelpName = "TARGET@FRAME",
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseClicks,
    };

    public readonly Option<string?> WriteIcons = new("--write-icons")
    {
        Description = "Paint the game's icon into DIR at the sizes a desktop wants (PNG, ICO, ICNS) and quit.",
        HelpName = "DIR",
        CustomParser = static r => ParseOutputFolder(r, "--write-icons"),
    };

    public readonly Option<bool> LogFile = new("--log-file")
    {
        Description = "Also write the log to quillmere.log in the data folder.",
    };

    public readonly Option<bool> Mute = new("--mute")
    {
        Description = "No sound this run (the sound settings stay as they are).",
    };

    public readonly Option<string?> AudioOut = new("--audio-out")
    {
        Description = "Write the run's mixed sound to a 16-bit PCM WAV file (headless runs too; as long as the run's game time).",
        HelpName = "FILE",
        CustomParser = ParseAudioOut,
    };

    /// <summary>
    /// A new option has to be added here as well as declared: the library recognises just the
    /// registered ones, and IsKnownName walks Root.Options to tell an option's name from a typed
    /// value.
    /// </summary>
    public CommandLine()
    {
        Root.Add(DataDir);
        Root.Add(Platform);
        Root.Add(Window);
        Root.Add(Frames);
        Root.Add(Screenshot);
        Root.Add(Seed);
        Root.Add(Headless);
        Root.Add(Autoplay);
        Root.Add(Tour);
        Root.Add(Msaa);
        Root.Add(Settings);
        Root.Add(Set);
        Root.Add(LogFile);
        Root.Add(Press);
        Root.Add(Click);
        Root.Add(Mute);
        Root.Add(AudioOut);
        Root.Add(WriteIcons);
        Save.Add(SaveShow);
        Root.Add(Save);
        Root.Add(Notifications);
        // markers only: the program runs what Parse reports (without them a bare root is "missing a command")
        Root.SetAction(static _ => 0);
        // Each command gets an action object of its own. Parse takes any action it doesn't find
        // among these for help or version, so a new command needs a marker here and a place in
        // that comparison.
        SaveShow.SetAction(static _ => 0);
        Save.SetAction(static _ => 0);
        Notifications.SetAction(static _ => 0);
        // Rules between options, which no single option's parser can see. The errors added here
        // join the parse's own and so reach the user through SafeErrors.
        Root.Validators.Add(r =>
        {
            // GetResult, not GetValue: a value that failed its own check has none to get, and asking throws
            bool headless = r.GetResult(Headless) is { } h && h.Errors.Count() == 0 && r.GetValue(Headless);
            // For the second option its presence is enough; its value isn't read, so a bad one
            // can't throw here. "--headless false --screenshot a.png" passes, because headless is
            // then false.
            if (headless && r.GetResult(Screenshot) != null)
                r.AddError("--screenshot needs a window; it cannot be used with --headless");
            if (r.GetResult(Tour) != null && headless)
                r.AddError("--tour takes pictures of the window; it cannot be used with --headless");
            if (headless && r.GetResult(Click) != null)
                r.AddError("--click clicks in the window; it cannot be used with --headless");
            if (r.GetResult(Tour) != null && r.GetResult(Autoplay) != null)
                r.AddError("--tour plays by itself; it cannot be used with --autoplay");
        });
    }

    /// <summary>Settings that are secrets: given with --set they sit in the process list, readable by every user.</summary>
    private static readonly string[] SecretKeys =
    [
        GameSettings.CheatPasswordKey, GameSettings.AdsSdkKeyKey, GameSettings.AttributionApiKeyKey,
        GameSettings.AdsReportKeyKey, GameSettings.AdsManagementKeyKey,
    ];

    /// <summary>The documented setting keys, which a message may name (any other text before "=" may be a secret).</summary>
    private static readonly string[] KnownKeys =
    [
        .. SecretKeys, GameSettings.AndroidInterstitialUnitKey, GameSettings.AndroidRewardedUnitKey, GameSettings.AndroidBannerUnitKey,
        GameSettings.IosInterstitialUnitKey, GameSettings.IosRewardedUnitKey, GameSettings.IosBannerUnitKey,
        GameSettings.CheatUnlockSequenceKey,
    ];

    /// <summary>
    /// Gives back the table's spelling and not the typed one, so a message built from the result
    /// holds documented text whatever case the user wrote. Null means the key isn't in the table.
    /// </summary>
    private static string? Known(string key, string[] keys)
    {
        foreach (var k in keys)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    /// <summary>One line for the secrets given with --set, naming their keys (never a value); null when there are none.</summary>
    private static string? SecretWarning(IReadOnlyDictionary<string, string?> settings)
    {
        // Keys differing in case are already one entry in the dictionary from ParseSettings, so a
        // secret given twice is named once.
        var named = new List<string>();
        foreach (var key in settings.Keys)
            if (Known(key, SecretKeys) is { } secret) named.Add(secret);
        if (named.Count == 0) return null;
        // The sample variable is made from the first secret named, with ":" written as "__": a key
        // Ads:SdkKey would show as the prefix followed by Ads__SdkKey.
        return $"warning: --set {string.Join(", ", named)}: a secret on the command line is visible to every user of this " +
               $"machine in the process list; put it in the settings file or a {GameSettings.EnvironmentPrefix} variable " +
               $"(e.g. {GameSettings.EnvironmentPrefix}{named[0].Replace(":", "__", StringComparison.Ordinal)})";
    }

    /// <summary>
    /// KEY=VALUE pairs for the settings. Values may be keys or passwords, so no message ever repeats one.
    /// </summary>
    private static Dictionary<string, string?>? ParseSettings(ArgumentResult r)
    {
        // Keys ignore case and a later pair replaces an earlier one: "a:b=1" followed by "A:B=2"
        // leaves a single entry with the value 2.
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (MissingValue(r)) return null;
        for (int i = 0; i < r.Tokens.Count; i++)
        {
            var text = r.Tokens[i].Value;
            // The first "=" splits the pair, so a value may hold more of them: "A:B=x=y" gives the
            // key A:B and the value "x=y". Nothing after the "=" gives an empty string, not null.
            int eq = text.IndexOf('=');
            var key = eq > 0 ? text[..eq].Trim() : "";
            if (eq <= 0 || !IsSettingKey(key))
            {
                // The number counts the values of --set from 1, not the arguments of the whole
                // line, and stands in for the text, which could hold a secret.
                r.AddError($"--set number {i + 1} is not of the form KEY=VALUE with a key like Ads:SdkKey");
                return null;
            }
            // The value is kept exactly as typed, spaces included; the key alone was trimmed.
            pairs[key] = text[(eq + 1)..];
        }
        return pairs;
    }

    /// <summary>KEY@FRAME pairs: a key the game knows (S, Escape, Digit1 ...) and a frame number from 1.</summary>
    private static List<KeyPress>? ParsePresses(ArgumentResult r)
    {
        var presses = new List<KeyPress>();
        if (MissingValue(r)) return null;
        for (int i = 0; i < r.Tokens.Count; i++)
        {
            var text = r.Tokens[i].Value;
            // "S@120" gives at = 1, the key S and frame 120. An "@" in first place, or none, fails
            // the at <= 0 test, and that test also guards the slice and text[0] after it.
            int at = text.IndexOf('@');
            // Enum.TryParse also accepts a number as an enum value, so the first character must be
            // a letter. NumberStyles.None lets digits alone through for the frame, which refuses
            // signs and spaces, and frame 0 fails the last test.
            if (at <= 0 || !Enum.TryParse<Key>(text[..at], ignoreCase: true, out var key) || key == Key.None ||
                !char.IsAsciiLetter(text[0]) ||
                !long.TryParse(text.AsSpan(at + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long frame) ||
                frame < 1)
            {
                // One bad entry rejects the whole option: the presses read so far are dropped with
                // the null.
                r.AddError($"--press number {i + 1} is not of the form KEY@FRAME (e.g. S@120, frames from 1)");
                return null;
            }
            presses.Add(new KeyPress(key, frame));
        }
        return presses;
    }

    /// <summary>TARGET@FRAME: a button caption (letters, digits, spaces) or X,Y window pixels, and a frame from 1.</summary>
    private static List<ScriptedClick>? ParseClicks(ArgumentResult r)
    {
        var clicks = new List<ScriptedClick>();
        if (MissingValue(r)) return null;
        for (int i = 0; i < r.Tokens.Count; i++)
        {
            var text = r.Tokens[i].Value;
            // For "270,300@400" at is 7, the target is "270,300" and the frame 400; the comma at 3
            // then splits it into x = 270 and y = 300.
            int at = text.LastIndexOf('@');
            var target = at > 0 ? text[..at] : "";
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
            long frame = 0;
            // The at > 0 test comes first so that the slice isn't taken when there is no "@";
            // frame keeps its 0 in that case and goes unused.
            bool frameOk = at > 0 && long.TryParse(text.AsSpan(at + 1), digits, inv, out frame) && frame >= 1;
            int comma = target.IndexOf(',');
            // Digits alone are accepted, so both numbers run from 0 to 8192. A target that has a
            // comma but fails here, such as "270,9000", isn't tried as a caption, since that
            // branch wants no comma; it ends in the error below.
            if (frameOk && comma > 0 && int.TryParse(target.AsSpan(0, comma), digits, inv, out int x) &&
                int.TryParse(target.AsSpan(comma + 1), digits, inv, out int y) && x <= 8192 && y <= 8192)
            {
                // A point is stored with a null caption, and a caption with the point 0,0, so the
                // caption tells the two kinds apart.
                clicks.Add(new ScriptedClick(null, x, y, frame));
                continue;
            }
            if (frameOk && comma < 0 && target.Length is > 0 and <= 40 && IsCaption(target))
            {
                clicks.Add(new ScriptedClick(target, 0, 0, frame));
                continue;
            }
            r.AddError($"--click number {i + 1} is not of the form CAPTION@FRAME or X,Y@FRAME (e.g. WALK@240, frames from 1)");
            return null;
        }
        return clicks;
    }

    /// <summary>
    /// Besides letters, digits and spaces it allows "!" and "-". The trim at the end refuses a
    /// caption made of spaces alone. A button whose caption has any other character can be clicked
    /// by its point instead.
    /// </summary>
    private static bool IsCaption(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != ' ' && c != '!' && c != '-') return false;
        return s.Trim().Length > 0;
    }

    /// <summary>
    /// A repeatable option written once more than it has values (a trailing "--set", or one followed by another
    /// option): that occurrence would otherwise be dropped without a word.
    /// </summary>
    private static bool MissingValue(ArgumentResult r)
    {
        // Counts how often the option's name was written against the values it got, which works
        // because each occurrence takes one at most. "--set A=1 --set" has two names and one
        // value, so 2 > 1 and the error is added; the caller must then return null at once.
        if (r.Parent is not OptionResult option || option.IdentifierTokenCount <= r.Tokens.Count) return false;
        r.AddError($"{option.Option.Name} needs a {option.Option.HelpName} after it");
        return true;
    }

    /// <summary>
    /// Checks the shape alone, 1 to 128 characters of letters, digits, ":", "_" and ".", so a key
    /// that isn't documented passes. Stray relies on it too, to guess that a loose argument was
    /// meant as a setting.
    /// </summary>
    private static bool IsSettingKey(string key)
    {
        if (key.Length == 0 || key.Length > 128) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not (':' or '_' or '.')) return false;
        return true;
    }

    /// <summary>
    /// Accepts 1 up to the largest int, so "--frames 0" is an error and not a run of no frames.
    /// </summary>
    private static int? ParseCount(ArgumentResult r) => ParseWhole(r, positive: true);

    /// <summary>
    /// Accepts any int, zero and negatives included.
    /// </summary>
    private static int? ParseInt(ArgumentResult r) => ParseWhole(r, positive: false);

    /// <summary>
    /// Shared by the number options, so the message takes its name from the option that owns the
    /// argument. The sign is allowed while parsing so that -5 is told it must be positive, where
    /// "1.5" or a number too big for an int is told it isn't whole.
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, bool positive)
    {
        var name = (r.Parent as OptionResult)?.Option.Name ?? "value";
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{name} needs a whole number");
            return null;
        }
        if (positive && v <= 0)
        {
            r.AddError($"{name} must be a positive whole number");
            return null;
        }
        return v;
    }

    /// <summary>A folder that is a folder or can become one; checked here so a bad one fails before the game starts.</summary>
    private static string? ParseDataDir(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!TryFullPath(text, out var full))
        {
            r.AddError("--data-dir is not a usable folder path");
            return null;
        }
        // A folder that doesn't exist yet passes, and nothing is created here.
        if (File.Exists(full))
        {
            r.AddError("--data-dir names a file, not a folder");
            return null;
        }
        // Returns the path as typed; the full form served the checks. A relative path is therefore
        // still relative for whoever uses the option.
        return text;
    }

    /// <summary>A folder to write into: an existing folder or one that can be made (not a file).</summary>
    private static string? ParseOutputFolder(ArgumentResult r, string option)
    {
        // The option's name comes in as a parameter because --tour and --write-icons share this
        // check. As with --data-dir, a missing folder is accepted and the typed text returned.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!TryFullPath(text, out var full))
        {
            r.AddError($"{option} is not a usable folder path");
            return null;
        }
        if (File.Exists(full))
        {
            r.AddError($"{option} names a file, not a folder");
            return null;
        }
        return text;
    }

    /// <summary>The picture's folder must exist: finding out after hundreds of frames would lose the run.</summary>
    private static string? ParseScreenshot(ArgumentResult r) => ParseOutputFile(r, "--screenshot", "the picture's folder");

    /// <summary>The sound file's folder must exist: finding out at the end would lose the run.</summary>
    private static string? ParseAudioOut(ArgumentResult r) => ParseOutputFile(r, "--audio-out", "the sound file's folder");

    private static string? ParseOutputFile(ArgumentResult r, string option, string folderName)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // A trailing "/" means a folder even when none exists there, so "shots/" is refused as
        // well as the path of an existing folder. An existing file passes.
        if (!TryFullPath(text, out var full) || text.EndsWith('/') || Directory.Exists(full))
        {
            r.AddError(option + " is not a file path");
            return null;
        }
        // Taken from the full path, so a bare "a.png" is checked against the current folder and
        // not against an empty name.
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            r.AddError($"{option}: {folderName} does not exist");
            return null;
        }
        return text;
    }

    /// <summary>A settings file named on the command line must be there and be a file: silently running without it would hide the mistake.</summary>
    private static string? ParseSettingsFile(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!TryFullPath(text, out var full))
        {
            r.AddError("--settings needs the path of a settings file");
            return null;
        }
        // The kind is settled before the contents are looked at: a folder or other special entry
        // is refused here, and GameSettings.FileProblem sees just a regular file.
        var kind = SafeFile.Classify(full, out _);
        if (kind != FileEntryKind.Regular)
        {
            // A missing file gets words of its own; for the other kinds SafeFile.Refusal supplies
            // the end of the sentence.
            r.AddError(kind == FileEntryKind.Missing ? "--settings: no file at that path" : "--settings: the path " + SafeFile.Refusal(kind));
            return null;
        }
        // a file asked for by name and damaged is refused: running on defaults would hide the mistake
        if (GameSettings.FileProblem(full) is { } problem)
        {
            r.AddError("--settings: the file " + problem);
            return null;
        }
        return text;
    }

    /// <summary>
    /// Tests whether the text can form a path and doesn't look at the disk. Callers turn an absent
    /// value into an empty string, which is refused here with the blank ones. On failure full is
    /// empty and must not be used.
    /// </summary>
    private static bool TryFullPath(string text, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) return false;
        try
        {
            full = Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static PlatformKind? ParsePlatform(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (PlatformInfo.TryParseKind(text, out var kind)) return kind;
        r.AddError($"Unknown platform for --platform; use one of: {PlatformNames}");
        return null;
    }

    private static (int, int)? ParseWindow(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // TryParseWindow supplies both the size and the wording of its error; SafeErrors still
        // looks that wording over for typed text before it is shown.
        if (RunOptions.TryParseWindow(text, out int w, out int h, out var error)) return (w, h);
        r.AddError(error);
        return null;
    }

    // "@file" arguments would read a file of arguments before anything is checked
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// The parse errors in words that never repeat an argument: any argument may be a key or a password typed in
    /// the wrong place. An error names the option, a stray argument its position (and a setting's key at most).
    /// </summary>
    private List<string> SafeErrors(ParseResult result, IReadOnlyList<string> args)
    {
        // Two passes: the library's errors first, then the stray arguments, worded by Stray from
        // the unmatched tokens. The library's own message for those is skipped, as it quotes the
        // argument.
        var errors = new List<string>();
        foreach (var e in result.Errors)
        {
            if (e.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)) continue; // told below
            // The message stays word for word if no argument shows up in it. Otherwise it is
            // replaced by one naming the option, found on the error's result or on that result's
            // parent.
            if (!RepeatsAnArgument(e.Message, args)) errors.Add(e.Message);
            else if (e.SymbolResult is OptionResult o) errors.Add($"{o.Option.Name}: the value given is not valid");
            else if (e.SymbolResult is ArgumentResult { Parent: OptionResult parent }) errors.Add($"{parent.Option.Name}: the value given is not valid");
            else errors.Add("the command line is not valid");
        }
        var unmatched = result.UnmatchedTokens;
        // Moves past each argument found, so that equal strays get their own positions: for "x x"
        // the first is argument 1 and the second argument 2, where searching from the start would
        // report argument 1 twice.
        int searchFrom = 0;
        for (int i = 0; i < unmatched.Count; i++)
        {
            int at = IndexOf(args, unmatched[i], searchFrom);
            if (at >= 0) searchFrom = at + 1;
            errors.Add(Stray(unmatched[i], at));
        }
        // Keeps the promise that a CliCommand.Error has something to print, even if the errors
        // were all skipped and no token was left unmatched.
        if (errors.Count == 0) errors.Add("the command line is not valid");
        return errors;
    }

    private static int IndexOf(IReadOnlyList<string> args, string token, int from)
    {
        for (int i = from; i < args.Count; i++)
            if (args[i] == token) return i;
        return -1;
    }

    /// <summary>
    /// Picks the most helpful wording that doesn't give the argument away. The position is at + 1,
    /// counted from 1; a negative at means the token wasn't found among the arguments, and no
    /// number is given.
    /// </summary>
    private static string Stray(string token, int at)
    {
        string where = at >= 0 ? "argument " + (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "an argument";
        // The one branch that repeats the token itself, which is why LooksLikeOptionName is so
        // strict.
        if (LooksLikeOptionName(token)) return $"unknown option {token} ({where})";
        int eq = token.IndexOf('=');
        // only a documented key is named: any other text before "=" may itself be a secret
        if (eq > 0 && Known(token[..eq], KnownKeys) is { } key)
            return $"{where} is not an option: a setting such as {key} is given as --set {key}=VALUE, once per --set";
        // The text has the shape of a key but isn't a documented one, so the hint shows the
        // general form without repeating it.
        if (eq > 0 && IsSettingKey(token[..eq]))
            return $"{where} is not an option: a setting is given as --set KEY=VALUE, once per --set";
        return $"{where} is not an option or a command (it is not repeated here, as it may be a secret)";
    }

    /// <summary>What a mistyped option looks like (--sett); a key pasted with a leading dash does not.</summary>
    private static bool LooksLikeOptionName(string token)
    {
        // start is the number of leading dashes skipped. "--sett" gives 2 and leaves 4 characters,
        // within 1 to 24, all lower case, so it may be shown. A capital letter, a "=" or an
        // underscore makes it false: "--sett=abc" isn't repeated.
        int start = token.StartsWith("--", StringComparison.Ordinal) ? 2 : token.StartsWith('-') ? 1 : 0;
        if (start == 0 || token.Length - start is < 1 or > 24 || !char.IsAsciiLetterLower(token[start])) return false;
        for (int i = start; i < token.Length; i++)
            if (!(char.IsAsciiLetterLower(token[i]) || char.IsAsciiDigit(token[i]) || token[i] == '-')) return false;
        return true;
    }

    /// <summary>
    /// True when the message contains a typed argument, compared with case. A chance match costs no
    /// more than a plainer message, so it leans toward true.
    /// </summary>
    private bool RepeatsAnArgument(string message, IReadOnlyList<string> args)
    {
        foreach (var a in args)
        {
            // the game's secrets are all longer; shorter arguments match the words of ordinary messages
            if (a.Length < 6 || IsKnownName(a)) continue;
            if (message.Contains(a, StringComparison.Ordinal)) return true;
            // a KEY=VALUE argument: its value alone must not appear either
            int eq = a.IndexOf('=');
            // The value has a.Length - eq - 1 characters, so "> 6" asks for at least 6, the same
            // limit as for whole arguments: "K=abcdef" has length 8 and eq 1, and 7 > 6 has its
            // value checked. This covers the "--option=value" form as well.
            if (eq >= 0 && a.Length - eq > 6 && message.Contains(a[(eq + 1)..], StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Error messages name options and commands, so without this test a correctly typed
    /// "--screenshot" would make its own error look like a leak and lose its wording. The match is
    /// exact, and commands are searched two levels deep, enough for "save show"; a deeper one would
    /// need another loop.
    /// </summary>
    private bool IsKnownName(string token)
    {
        foreach (var option in Root.Options)
        {
            if (option.Name == token) return true;
            foreach (var alias in option.Aliases)
                if (alias == token) return true;
        }
        foreach (var command in Root.Subcommands)
        {
            if (command.Name == token) return true;
            foreach (var sub in command.Subcommands)
                if (sub.Name == token) return true;
        }
        return false;
    }

    /// <summary>The outcome of reading the arguments, without running anything; <see cref="Warning"/> is for stderr before a run.</summary>
    public sealed record Parsed(CliCommand Command, RunOptions Options, IReadOnlyList<string> Errors, ParseResult Result)
    {
        /// <summary>
        /// Set when a run or a subcommand was read without errors and --set named a secret; null
        /// otherwise.
        /// </summary>
        public string? Warning { get; init; }
    }

    public Parsed Parse(IReadOnlyList<string> args)
    {
        // The order below matters: errors are dealt with first, then help and version, and only
        // then are values read, because reading one that failed its check throws.
        var result = Root.Parse(args, Configuration);
        if (result.Errors.Count > 0) return new Parsed(CliCommand.Error, new RunOptions(), SafeErrors(result, args), result);
        // An action that is none of the four markers belongs to the library, so it is help or
        // version, and the caller gets it through Parsed.Result.
        bool info = result.Action != null && result.Action != Root.Action && result.Action != SaveShow.Action &&
                    result.Action != Save.Action && result.Action != Notifications.Action;
        // help and version answer beside anything, bad values included: those have no value to read
        if (info) return new Parsed(CliCommand.Info, new RunOptions(), [], result);
        RunOptions options;
        try
        {
            // Null when --window wasn't given, which the three window settings below turn into the
            // default size and WindowGiven = false.
            var size = result.GetValue(Window);
            options = new RunOptions
            {
                DataDir = result.GetValue(DataDir),
                Platform = result.GetValue(Platform),
                WindowWidth = size?.W ?? RunOptions.DefaultWidth,
                WindowHeight = size?.H ?? RunOptions.DefaultHeight,
                WindowGiven = size != null,
                Frames = result.GetValue(Frames),
                Screenshot = result.GetValue(Screenshot),
                Seed = result.GetValue(Seed),
                Headless = result.GetValue(Headless),
                Autoplay = result.GetValue(Autoplay),
                Tour = result.GetValue(Tour),
                Msaa = result.GetValue(Msaa),
                SettingsFile = result.GetValue(Settings),
                Settings = result.GetValue(Set) ?? new Dictionary<string, string?>(),
                LogFile = result.GetValue(LogFile),
                Mute = result.GetValue(Mute),
                AudioOut = result.GetValue(AudioOut),
                Presses = result.GetValue(Press) ?? [],
                Clicks = result.GetValue(Click) ?? [],
                WriteIcons = result.GetValue(WriteIcons),
            };
        }
        catch (InvalidOperationException e)
        {
            // a value that failed its check beside a subcommand is not among the parse's errors: asking for it throws
            var said = RepeatsAnArgument(e.Message, args) ? "the command line is not valid" : e.Message;
            // The exception's text may quote the bad value, so it gets the same test as the parse
            // errors and is replaced whole if it repeats an argument.
            return new Parsed(CliCommand.Error, new RunOptions(), [said], result);
        }
        // The marker action on Save keeps the library from objecting to a missing subcommand, so
        // that case has to be caught here; without this test a bare "save" would fall through to
        // Run and start the game.
        if (result.CommandResult.Command == Save)
            return new Parsed(CliCommand.Error, options, ["'save' needs a subcommand: save show"], result);
        var command = result.CommandResult.Command == SaveShow ? CliCommand.SaveShow
            : result.CommandResult.Command == Notifications ? CliCommand.Notifications
            : CliCommand.Run;
        return new Parsed(command, options, [], result) { Warning = SecretWarning(options.Settings) };
    }
}
