// Measures which folders of src/Game depend on which. Every game type lives in one namespace, so the
// compiler cannot tell us; instead this collects the type names each folder declares and then looks for
// those names in the other folders' files, with comments and string literals blanked out first (the
// holes of interpolated strings are kept, they are code). A folder "uses" another when one of its files
// names a type declared only there. It is a measurement by name, not by binding: a local variable or a
// member spelled exactly like a type from another folder counts too, which is why every edge is printed
// with the names that make it.
//
// Usage: tools/folder-graph.sh [--root src/Game] [--core Session,Table,...] [--tools Tools] [--depth 2] [--check]
//   --depth 2 (the default) splits a folder into its subfolders (Tools/Creative, Tools/Replays, ...); 1 joins them.
//   --check exits 1 when a core folder reaches the tools or a cycle runs through them (else it only reports).
// Exit code: 0, or 1 with --check as above; 64 for a bad command line.
#:property TargetFramework=net10.0
#:property Nullable=enable
#:property ImplicitUsings=enable
#:property EnforceCodeStyleInBuild=false
#:property GenerateDocumentationFile=false

using System.Text;
using System.Text.RegularExpressions;

var root = "src/Game";
var core = new List<string> { "Session", "Table", "Player", "Economy", "Presentation", "UI", "Services" };
var tools = new List<string> { "Tools" };
var depth = 2;
var check = false;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--root": root = Next(); break;
            case "--core": core = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
            case "--tools": tools = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
            case "--depth": depth = int.Parse(Next()); break;
            case "--check": check = true; break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException)
    {
        Console.Error.WriteLine($"folder-graph: {e.Message}");
        return 64;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"folder-graph: no folder {root}");
    return 64;
}

var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
    .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
    .Where(f => !f.StartsWith("bin/") && !f.StartsWith("obj/"))
    .OrderBy(f => f, StringComparer.Ordinal)
    .ToList();

string FolderOf(string rel)
{
    var parts = rel.Split('/');
    if (parts.Length == 1) return "(root)";
    return string.Join('/', parts.Take(Math.Min(depth, parts.Length - 1)));
}

bool IsTool(string folder) => tools.Any(t => folder == t || folder.StartsWith(t + "/"));
bool IsCore(string folder) => core.Any(c => folder == c || folder.StartsWith(c + "/"));

var code = files.ToDictionary(f => f, f => Blank(File.ReadAllText(Path.Combine(root, f))));

// Types declared per folder. A name declared in more than one folder (a partial type spread over
// folders, or two nested types of the same name) belongs to all of them and proves no dependency.
var declared = new Regex(@"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?([A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]");
var keywords = new HashSet<string> { "where", "new", "class", "struct", "unmanaged", "notnull" };
var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
foreach (var (file, text) in code)
    foreach (Match m in declared.Matches(text))
    {
        var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
        if (keywords.Contains(name)) continue;
        if (!owners.TryGetValue(name, out var set)) owners[name] = set = [];
        set.Add(FolderOf(file));
    }

// Uses: every identifier that is a type of exactly one other folder. An identifier right after a dot
// is a member access (x.Ground is a property, not the Ground type), and one right after a type is the
// name being declared (Material Ground, List<int> Wall, Foo? Ball, int[] Hit): both are skipped.
var ident = new Regex(@"(?<![\w.])@?([A-Za-z_]\w*)");
var edges = new SortedDictionary<string, SortedDictionary<string, Edge>>(StringComparer.Ordinal);
foreach (var (file, text) in code)
{
    var from = FolderOf(file);
    var lineStarts = LineStarts(text);
    foreach (Match m in ident.Matches(text))
    {
        var name = m.Groups[1].Value;
        if (IsDeclaredName(text, m.Index)) continue;
        if (!owners.TryGetValue(name, out var set) || set.Contains(from) || set.Count != 1) continue;
        var to = set.First();
        if (!edges.TryGetValue(from, out var outs)) edges[from] = outs = new(StringComparer.Ordinal);
        if (!outs.TryGetValue(to, out var edge)) outs[to] = edge = new();
        edge.Add(name, $"{file}:{LineOf(lineStarts, m.Index)}");
    }
}

var folders = files.Select(FolderOf).Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();
bool Uses(string a, string b) => edges.TryGetValue(a, out var o) && o.ContainsKey(b);

var o = Console.Out;
o.WriteLine($"Folder graph of {root} ({files.Count} files, {folders.Count} folders, {owners.Count} type names)");
o.WriteLine();
o.WriteLine("Edges (folder -> folder it names: number of uses, the names):");
foreach (var from in folders)
{
    if (!edges.TryGetValue(from, out var outs)) { o.WriteLine($"  {from} -> (nothing)"); continue; }
    foreach (var (to, e) in outs)
        o.WriteLine($"  {from} -> {to}: {e.Count}, {e.Names()}");
}

o.WriteLine();
var pairs = new List<string>();
for (var i = 0; i < folders.Count; i++)
    for (var j = i + 1; j < folders.Count; j++)
        if (Uses(folders[i], folders[j]) && Uses(folders[j], folders[i]))
            pairs.Add($"{folders[i]} <-> {folders[j]}");
o.WriteLine($"Two-way pairs: {pairs.Count}");
foreach (var p in pairs) o.WriteLine($"  {p}");

o.WriteLine();
var sccs = StronglyConnected(folders, Uses).Where(c => c.Count > 1).ToList();
o.WriteLine($"Cycles (groups of folders that all reach each other): {sccs.Count}");
foreach (var c in sccs) o.WriteLine($"  {string.Join(", ", c)}");
foreach (var c in sccs)
{
    o.WriteLine($"  shortest cycle through each edge of the group {{{string.Join(", ", c)}}}:");
    foreach (var a in c)
        foreach (var b in c)
            if (Uses(a, b) && ShortestPath(b, a, x => c.Contains(x)) is { } back)
                o.WriteLine($"    {a} -> {string.Join(" -> ", back)}");
}

o.WriteLine();
o.WriteLine($"Paths from the core ({string.Join(", ", core)}) into the tools ({string.Join(", ", tools)}):");
var found = 0;
foreach (var start in folders.Where(IsCore))
    foreach (var path in Paths(start))
    {
        found++;
        o.WriteLine($"  {string.Join(" -> ", path)}");
        var last = edges[path[^2]][path[^1]];
        if (path.Count == 2)
            foreach (var (name, places) in last.Uses)
                o.WriteLine($"      {name}: {string.Join(", ", places.Distinct().Take(8))}{(places.Distinct().Count() > 8 ? ", ..." : "")}");
    }
if (found == 0) o.WriteLine("  none");
o.WriteLine($"  ({found} path{(found == 1 ? "" : "s")}; a path runs through folders outside the core only, so a route through another core folder is the sum of two listed ones)");
var toolCycles = sccs.Count(c => c.Any(IsTool));
return check && (found > 0 || toolCycles > 0) ? 1 : 0;

// Every simple path from a core folder into a tool folder whose inner folders are neither core nor tools.
IEnumerable<List<string>> Paths(string start)
{
    var stack = new List<string> { start };
    foreach (var p in Walk(stack)) yield return p;
}

IEnumerable<List<string>> Walk(List<string> path)
{
    if (!edges.TryGetValue(path[^1], out var outs)) yield break;
    foreach (var next in outs.Keys)
    {
        if (path.Contains(next)) continue;
        if (IsTool(next)) { yield return [.. path, next]; continue; }
        if (IsCore(next)) continue;
        path.Add(next);
        foreach (var p in Walk(path)) yield return p;
        path.RemoveAt(path.Count - 1);
    }
}

List<string>? ShortestPath(string from, string to, Func<string, bool> allowed)
{
    var prev = new Dictionary<string, string?> { [from] = null };
    var queue = new Queue<string>([from]);
    while (queue.Count > 0)
    {
        var at = queue.Dequeue();
        if (at == to)
        {
            var path = new List<string>();
            for (string? x = at; x != null; x = prev[x]) path.Insert(0, x);
            return path;
        }
        if (!edges.TryGetValue(at, out var outs)) continue;
        foreach (var next in outs.Keys)
            if (allowed(next) && prev.TryAdd(next, at)) queue.Enqueue(next);
    }
    return null;
}

static List<List<string>> StronglyConnected(List<string> nodes, Func<string, string, bool> uses)
{
    var index = new Dictionary<string, int>();
    var low = new Dictionary<string, int>();
    var stack = new Stack<string>();
    var onStack = new HashSet<string>();
    var result = new List<List<string>>();
    var counter = 0;
    void Visit(string v)
    {
        index[v] = low[v] = counter++;
        stack.Push(v); onStack.Add(v);
        foreach (var w in nodes.Where(w => uses(v, w)))
        {
            if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
            else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
        }
        if (low[v] != index[v]) return;
        var group = new List<string>();
        string x;
        do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
        group.Sort(StringComparer.Ordinal);
        result.Add(group);
    }
    foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
    return result;
}

// True when the identifier at `at` follows a type, so it names the member, parameter or local declared.
static bool IsDeclaredName(string s, int at)
{
    int j = at - 1;
    while (j >= 0 && char.IsWhiteSpace(s[j])) j--;
    if (j < 0 || j == at - 1) return false;
    char p = s[j];
    bool Word(int k) => k >= 0 && (char.IsLetterOrDigit(s[k]) || s[k] == '_');
    if (Word(j))
    {
        int k = j;
        while (k > 0 && Word(k - 1)) k--;
        if (k > 0 && s[k - 1] == '@') return true;
        var word = s[k..(j + 1)];
        if (char.IsDigit(word[0])) return false;
        return !Keywords.Contains(word) || BuiltInTypes.Contains(word);
    }
    if (p == '>') return j > 0 && (Word(j - 1) || s[j - 1] is '>' or ']' or '?');
    if (p == '?') return j > 0 && (Word(j - 1) || s[j - 1] is '>' or ']');
    if (p == ']') return j > 0 && s[j - 1] is '[' or ',';
    return false;
}

static int[] LineStarts(string text)
{
    var starts = new List<int> { 0 };
    for (var i = 0; i < text.Length; i++) if (text[i] == '\n') starts.Add(i + 1);
    return [.. starts];
}

static int LineOf(int[] starts, int at)
{
    var i = Array.BinarySearch(starts, at);
    return (i >= 0 ? i : ~i - 1) + 1;
}

// Replaces comments, string and char literals by spaces, keeping line breaks (so line numbers hold)
// and the code inside interpolation holes. Handles "..", @"..", $"..", $@"..", raw """..""" and
// $"""..""" literals; a hole's own nested strings and braces are followed by a small stack.
static string Blank(string s)
{
    var b = new StringBuilder(s);
    var i = 0;
    // Each open interpolated literal: its kind and the brace depth inside its current hole.
    var holes = new Stack<(bool verbatim, int raw, int dollars, int depth)>();
    void Clear(int from, int to) { for (var k = from; k < to && k < b.Length; k++) if (b[k] != '\n') b[k] = ' '; }

    // Skips a literal body starting at i (just after the opening quote(s)); stops at a hole or the end.
    // Returns true when it stopped at a hole (i is then just after the hole's opening brace).
    bool Body(bool verbatim, int raw, int dollars, bool interpolated)
    {
        var start = i;
        while (i < s.Length)
        {
            var c = s[i];
            if (raw > 0)
            {
                if (c == '"' && Run(i, '"') >= raw) { Clear(start, i); i += raw; return false; }
            }
            else if (verbatim)
            {
                if (c == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                if (c == '"') { Clear(start, i); i++; return false; }
            }
            else
            {
                if (c == '\\') { i += 2; continue; }
                if (c == '"' || c == '\n') { Clear(start, i); i++; return false; }
            }
            if (interpolated && c == '{')
            {
                var need = raw > 0 ? dollars : 1;
                var run = Run(i, '{');
                if (raw == 0 && run >= 2) { i += 2; continue; }
                if (run >= need) { Clear(start, i); i += run; return true; }
            }
            if (interpolated && raw == 0 && c == '}' && i + 1 < s.Length && s[i + 1] == '}') { i += 2; continue; }
            i++;
        }
        Clear(start, i);
        return false;
    }

    int Run(int at, char c) { var n = 0; while (at + n < s.Length && s[at + n] == c) n++; return n; }

    void Literal()
    {
        // i is at the literal's first character ($, @ or ").
        var start = i;
        var dollars = 0; var verbatim = false;
        while (i < s.Length && (s[i] == '$' || s[i] == '@')) { if (s[i] == '$') dollars++; else verbatim = true; i++; }
        var quotes = Run(i, '"');
        var raw = quotes >= 3 ? quotes : 0;
        i += raw > 0 ? raw : 1;
        Clear(start, i);
        if (Body(verbatim, raw, dollars, dollars > 0)) holes.Push((verbatim, raw, dollars, 0));
    }

    while (i < s.Length)
    {
        var c = s[i];
        var next = i + 1 < s.Length ? s[i + 1] : '\0';
        if (c == '/' && next == '/') { var e = s.IndexOf('\n', i); if (e < 0) e = s.Length; Clear(i, e); i = e; continue; }
        if (c == '/' && next == '*') { var e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); e = e < 0 ? s.Length : e + 2; Clear(i, e); i = e; continue; }
        if (c == '"' || (c == '@' && next == '"') || (c == '$' && (next == '"' || next == '@' || next == '$')))
        { Literal(); continue; }
        if (c == '\'')
        {
            var e = i + 1;
            while (e < s.Length && s[e] != '\'' && s[e] != '\n') e += s[e] == '\\' ? 2 : 1;
            Clear(i, e + 1); i = e + 1; continue;
        }
        if (holes.Count > 0)
        {
            var h = holes.Pop();
            if (c == '{') { holes.Push(h with { depth = h.depth + 1 }); i++; continue; }
            if (c == '}' && h.depth > 0) { holes.Push(h with { depth = h.depth - 1 }); i++; continue; }
            if (c == '}')
            {
                // The hole closes; the literal goes on.
                i += h.raw > 0 ? Math.Min(Run(i, '}'), h.dollars) : 1;
                if (Body(h.verbatim, h.raw, h.dollars, true)) holes.Push(h with { depth = 0 });
                continue;
            }
            holes.Push(h);
        }
        i++;
    }
    return b.ToString();
}

static partial class Program
{
    // Words after which an identifier is still a type being named (new Foo, is Foo, public Foo, return Foo...).
    internal static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "async", "await", "base", "break", "case", "checked", "const", "default", "delegate", "do",
        "else", "event", "explicit", "extern", "fixed", "foreach", "goto", "if", "implicit", "in", "internal", "is",
        "lock", "new", "operator", "out", "override", "params", "private", "protected", "public", "readonly", "ref",
        "required", "return", "sealed", "sizeof", "stackalloc", "static", "this", "throw", "typeof", "unchecked",
        "unsafe", "using", "virtual", "void", "volatile", "while", "yield", "when", "and", "or", "not", "with", "file",
        "scoped", "partial", "record", "class", "struct", "interface", "enum", "namespace", "nameof", "where", "select",
        "from", "let", "orderby", "by", "on", "equals", "into", "join", "group", "ascending", "descending", "switch",
        "var", "bool", "byte", "char", "decimal", "double", "float", "int", "long", "object", "sbyte", "short",
        "string", "uint", "ulong", "ushort", "nint", "nuint", "dynamic",
    };

    // Built-in type keywords: an identifier after one of them is the name being declared.
    internal static readonly HashSet<string> BuiltInTypes = new(StringComparer.Ordinal)
    {
        "var", "bool", "byte", "char", "decimal", "double", "float", "int", "long", "object", "sbyte", "short",
        "string", "uint", "ulong", "ushort", "nint", "nuint", "dynamic", "void",
    };
}

sealed class Edge
{
    public SortedDictionary<string, List<string>> Uses { get; } = new(StringComparer.Ordinal);
    public int Count { get; private set; }

    public void Add(string name, string place)
    {
        if (!Uses.TryGetValue(name, out var list)) Uses[name] = list = [];
        list.Add(place);
        Count++;
    }

    public string Names() => string.Join(" ", Uses
        .OrderByDescending(u => u.Value.Count).ThenBy(u => u.Key, StringComparer.Ordinal)
        .Select(u => $"{u.Key}({u.Value.Count})"));
}
