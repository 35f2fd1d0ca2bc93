using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quellor.Desktop;

/// <summary>
/// How the command line is read: each entry's System.CommandLine option, the words that are no option,
/// and the checks that name the first fault from the left in this game's own words.
/// </summary>
internal sealed partial class DesktopOptions
{
    /// <summary>
    /// One option of the command line: the System.CommandLine option (name, value name, help line and
    /// value parser), the modes it applies to, why a value is refused (null: it is taken; a switch takes
    /// none) and how its value lands in the options. A class, not a record: entries are told apart by
    /// reference, and a record's member-wise equality would have the runtime make an equality comparer for
    /// <see cref="Modes"/> by reflection and compile it at every launch.
    /// </summary>
    private sealed class Entry(Option option, Modes modes, Func<string, string?> refusal, Action<DesktopOptions, ParseResult> bind)
    {
        public Option Option { get; } = option;

        public Modes Modes { get; } = modes;

        public Func<string, string?> Refusal { get; } = refusal;

        public Action<DesktopOptions, ParseResult> Bind { get; } = bind;

        public string Name => Option.Name;

        public bool IsSwitch => Option.Arity.MaximumNumberOfValues == 0;
    }

    private static Command BuildLine()
    {
        // Stray words are refused by CheckTokens, which names them as this game always has.
        var line = new Command("Quellor") { TreatUnmatchedTokensAsErrors = false };
        foreach (var entry in Entries)
            line.Add(entry.Option);
        line.Add(Words);
        return line;
    }

    /// <summary>
    /// An option with a value, given once or again (the last one counts); every value given is checked by
    /// <paramref name="parse"/>, whose <see cref="OptionException"/> becomes the parse error. The parser holds
    /// the value as its word and <paramref name="parse"/> reads it again when it is bound: every option is then
    /// an Option&lt;string&gt;, so a launch loads the parser's generic types for one value type rather than for
    /// each type an option reads.
    /// </summary>
    private static Entry Value<T>(string name, string valueName, string help, Modes modes, Func<string, T> parse, Action<DesktopOptions, T> set)
    {
        string? Refusal(string value)
        {
            try
            {
                parse(value);
                return null;
            }
            catch (OptionException e)
            {
                return e.Message;
            }
        }
        var option = new Option<string>(name)
        {
            HelpName = valueName,
            Description = help,
            // Each --name takes the one word after it (a second word is a stray one, or a report to merge); given
            // again it adds a value, the last one counting, where an arity of one would refuse the repeat.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                foreach (var token in result.Tokens)
                {
                    if (Refusal(token.Value) is { } why)
                    {
                        result.AddError(why);
                        return null;
                    }
                }
                return result.Tokens[^1].Value;
            },
        };
        return new Entry(option, modes, Refusal, (o, r) => set(o, parse(r.GetValue(option)!)));
    }

    /// <summary>
    /// An option without a value. Its presence is read from the tokens, so it is a plain Option&lt;string&gt; of
    /// no values: an Option&lt;bool&gt; carries a default, which every parse would turn into a result of its own
    /// for each switch not given (and load the parser's types for bool besides).
    /// </summary>
    private static Entry Switch(string name, string help, Modes modes, Action<DesktopOptions> set) =>
        new(new Option<string>(name) { Description = help, Arity = ArgumentArity.Zero }, modes, _ => null, (o, _) => set(o));

    /// <summary>
    /// "--name=" with nothing after the sign: System.CommandLine drops the empty value, so the option would
    /// only say it needs one; given as its own word, the value reaches the option's check, which names it ('').
    /// </summary>
    private static List<string> SpellOutEmptyValues(IReadOnlyList<string> args)
    {
        var spelled = new List<string>(args.Count);
        foreach (string arg in args)
        {
            if (arg.Length > 3 && arg.StartsWith("--", StringComparison.Ordinal) && arg[^1] == '='
                && ByName.TryGetValue(arg[..^1], out var entry) && !entry.IsSwitch)
            {
                spelled.Add(arg[..^1]);
                spelled.Add("");
            }
            else
            {
                spelled.Add(arg);
            }
        }
        return spelled;
    }

    /// <summary>
    /// Throws for the first fault from the left: a switch given a value, an option missing its value or
    /// refusing it, an unknown --name, a stray word (any word before --merge-reports, or --, or [...]).
    /// Returns the options given, in order, repeats included.
    /// </summary>
    private static List<Entry> CheckTokens(IReadOnlyList<string> args, ParseResult result)
    {
        var faults = new List<(int At, string Message)>();
        for (int j = 0; j < args.Count; j++)
        {
            string arg = args[j];
            int sign = arg.IndexOfAny(['=', ':']);
            if (sign <= 2 || !arg.StartsWith("--", StringComparison.Ordinal) || !ByName.TryGetValue(arg[..sign], out var entry))
                continue;
            // The parser also reads "--name:value"; this game's spellings are "--name value" and "--name=value".
            if (arg[sign] == ':')
                faults.Add((j, $"unknown option '{(arg.IndexOf('=') is > 0 and int eq ? arg[..eq] : arg)}' (see --help)"));
            // A switch's "=value" is split off by the parser into a word of its own; only the argument itself tells them apart.
            else if (entry.IsSwitch)
                faults.Add((j, $"{entry.Name} takes no value"));
        }

        var tokens = result.Tokens;
        int[] at = ArgumentIndexes(args, tokens);
        var words = result.GetResult(Words)?.Tokens ?? [];
        var given = new List<Entry>();
        bool merging = false;
        for (int i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            switch (token.Type)
            {
                case TokenType.Option when ByName.TryGetValue(token.Value, out var entry):
                    given.Add(entry);
                    merging |= entry.Name == "--merge-reports";
                    // Each --name takes the word after it; one given again at the end has none, though its first one had.
                    bool valued = i + 1 < tokens.Count && (result.GetResult(entry.Option)?.Tokens.Any(t => ReferenceEquals(t, tokens[i + 1])) ?? false);
                    if (!entry.IsSwitch && !valued)
                        faults.Add((at[i], $"{entry.Name} needs a value ({entry.Option.HelpName})"));
                    break;
                case TokenType.Argument when words.Any(w => ReferenceEquals(w, token)):
                    if (token.Value.StartsWith("--", StringComparison.Ordinal) && token.Value.Length > 2)
                    {
                        int eq = token.Value.IndexOf('=');
                        faults.Add((at[i], $"unknown option '{(eq > 0 ? token.Value[..eq] : token.Value)}' (see --help)"));
                    }
                    else if (!merging)
                    {
                        faults.Add((at[i], Unexpected(token.Value)));
                    }
                    break;
                case TokenType.DoubleDash or TokenType.Directive:
                    faults.Add((at[i], Unexpected(token.Value)));
                    break;
            }
        }

        foreach (var parseError in result.Errors)
        {
            if (parseError.SymbolResult is OptionResult option && ByName.TryGetValue(option.Option.Name, out var entry))
            {
                // A missing value is found above, where it is missing; a refused one is placed at the word refused.
                var refused = option.Tokens.FirstOrDefault(t => entry.Refusal(t.Value) is not null);
                if (refused is not null)
                    faults.Add((at[IndexOf(tokens, refused)], parseError.Message));
            }
            else
            {
                faults.Add((args.Count, parseError.Message));
            }
        }
        foreach (string word in result.UnmatchedTokens)
            faults.Add((args.Count, Unexpected(word)));

        if (faults.Count > 0)
            throw new OptionException(faults.MinBy(f => f.At).Message);
        return given;
    }

    /// <summary>The argument each token came from: the parser makes two tokens of "--name=value".</summary>
    private static int[] ArgumentIndexes(IReadOnlyList<string> args, IReadOnlyList<Token> tokens)
    {
        var at = new int[tokens.Count];
        int j = 0;
        for (int i = 0; i < tokens.Count; i++, j++)
        {
            at[i] = j;
            string arg = j < args.Count ? args[j] : "";
            string name = tokens[i].Value;
            if (arg.Length > name.Length + 1 && arg.StartsWith(name, StringComparison.Ordinal) && i + 1 < tokens.Count
                && arg[(name.Length + 1)..] == tokens[i + 1].Value)
                at[++i] = j;
        }
        return at;
    }

    private static int IndexOf(IReadOnlyList<Token> tokens, Token token)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            if (ReferenceEquals(tokens[i], token))
                return i;
        }
        return tokens.Count;
    }

    private static string Unexpected(string word) => $"unexpected argument '{word}' (options start with --; see --help)";
}
