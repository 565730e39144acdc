/*
 * Holds the content to the strings tables. ShownTexts does the finding, and the first two tests
 * try it on small samples. The last two walk the real scripts and templates below
 * ContentFolder.Root: one fails on any player-facing text written in place, the other on any key
 * that zh.lua or en.lua lacks. Both collect their findings before asserting, so one run lists them
 * all.
 */
using Korvane.Content.Tests.Support;

namespace Korvane.Content.Tests.Texts;

/// <summary>Every text the content shows comes from the strings tables, and every key is in both languages.</summary>
public sealed class ShownTextsTests
{
    // Files whose texts are still being moved to the tables; each is emptied from here once it is converted.
    private static readonly HashSet<string> NotYetConverted =
    [
    ];

    // the host's loading window keeps the host's own texts
    private static readonly HashSet<string> HostOwned = ["templates/ui/loadingwin/loadingwinPanel.json"];

    /// <summary>
    /// Each row is a Lua snippet and whether InScript must report anything in it. A CJK literal
    /// counts wherever it stands, except in log and pattern calls, but Latin words count only in
    /// the argument that is shown. That is why 'Cannot open' in Tell is found, while 'info' is not:
    /// it is argument 2 of Show, whose words are argument 1. The label.Content row is caught by the
    /// assignment pattern, as no call surrounds it.
    /// </summary>
    public static TheoryData<string, bool> ScriptCases() => new()
    {
        { "Ui.SetText(t, '设置')", true },
        { "Ui.SetText(t, '第 ' .. n .. ' 手')", true },
        { "local words = { ko = '劫，不能马上提回' }", true },
        { "DialogPanel.Tell('Cannot open', why)", true },
        { "DialogPanel.Ask({ title = 'Leave the game?', ok = Texts.T('dialog.ok') })", true },
        { "notice:Warn(string.format('Move %d is gone', k))", true },
        { "label.Content = 'Black to play'", true },
        { "Ui.SetButton(obj, 'Box/OkBtn', 'Done')", true },
        { "x = [[长的\n文字]]", true },
        // not shown to players, or already from the tables
        { "Vasquill.Util.Log('GamePanel: 对局 ' .. id)", false },
        { "Ui.LogError(string.format('建不了 %s', name))", false },
        { "error('没有 ' .. path, 2)", false },
        { "-- 注释\n--[[ 长注释 ]] x = 1", false },
        { "if text:find('引擎', 1, true) == 1 then end", false },
        { "Ui.SetText(t, Texts.T('settings.title'))", false },
        { "Texts.Bind(t, 'engine.found', name, v)", false },
        { "Ui.SetButton(obj, 'Box/OkBtn', label)", false },
        { "notice:Show(words, 'info', 3)", false },
        { "Ui.OnClick(obj, 'Box/CloseBtn', Close)", false },
        { "local s = 'Black to play'", false },  // Latin words count only where they are shown
        { "Ui.SetText(t, '◀ ' .. n)", false },
        { "Ui.SetText(t, \"it\\'s\" .. '')", false },
    };

    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void A_script_text_is_found_where_players_read_it(string source, bool shown)
    {
        // Only whether something was found is compared, not how much: the row with '第 ' and ' 手'
        // yields two findings.
        var found = ShownTexts.InScript("x.lua", source);
        Assert.True(shown == (found.Count > 0), string.Join("\n", found));
    }

    [Fact]
    public void Template_texts_are_keys_and_symbols()
    {
        const string template = """
            { "name": "P", "components": [], "children": [
              { "name": "A", "components": [ { "type": "Text", "fields": { "Content": "#settings.title" } } ] },
              { "name": "B", "components": [ { "type": "Text", "fields": { "Content": "▶" } } ] },
              { "name": "C", "components": [ { "type": "Text", "fields": { "Content": "完成" } } ], "children": [
                { "name": "D", "components": [ { "type": "Text", "fields": { "Content": "Done" } } ] } ] },
              { "name": "E", "components": [ { "type": "Text", "fields": { "Content": "#no dots" } } ] } ] }
            """;
        // Sorted because TemplateTexts takes nodes from a stack and so visits later siblings
        // first, here E, C, D, B, A. A passes as a key and B because '▶' is not a letter. '#no
        // dots' has letters but lacks the dot a key needs, so it is reported as plain text.
        var found = ShownTexts.InTemplate("t.json", template).Select(f => f.Text).Order().ToList();
        Assert.Equal(["P/C = 完成", "P/C/D = Done", "P/E = #no dots"], found);
    }

    [Fact]
    public void Content_shows_no_text_outside_the_tables()
    {
        var found = new List<ShownTexts.Finding>();
        foreach (var (rel, path) in Files("lua", "*.lua"))
        {
            // The tables themselves are full of shown texts, so their folder is left out.
            if (rel.StartsWith("lua/Texts/", StringComparison.Ordinal) || NotYetConverted.Contains(rel)) continue;
            found.AddRange(ShownTexts.InScript(rel, File.ReadAllText(path)));
        }
        foreach (var (rel, path) in Files("templates", "*.json"))
        {
            if (NotYetConverted.Contains(rel) || HostOwned.Contains(rel)) continue;
            found.AddRange(ShownTexts.InTemplate(rel, File.ReadAllText(path)));
        }
        Assert.True(found.Count == 0, "texts not in lua/Texts (add a key to zh.lua and en.lua and use Texts.T):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_key_the_content_asks_for_is_in_both_languages()
    {
        var zh = ShownTexts.Table(File.ReadAllText(Path.Combine(ContentFolder.Root, "lua", "Texts", "zh.lua")));
        var en = ShownTexts.Table(File.ReadAllText(Path.Combine(ContentFolder.Root, "lua", "Texts", "en.lua")));
        // Two tables that both read as empty would agree with each other, so this floor catches a
        // table that Table could no longer read.
        Assert.True(zh.Count > 50, "the Chinese table reads as " + zh.Count + " keys");
        var missing = new List<string>();
        missing.AddRange(zh.Keys.Except(en.Keys).Select(k => "en lacks " + k));
        // a count's form for one ('game.takenBack.one') is English's own: Chinese has one form for every count
        bool OwnFormForOne(string k) => k.EndsWith(".one", StringComparison.Ordinal) && zh.ContainsKey(k[..^4]);
        // 'game.takenBack.one' may stand in English alone as long as zh has 'game.takenBack', the
        // key without its last four characters. Any other key found only in English is reported.
        missing.AddRange(en.Keys.Except(zh.Keys).Where(k => !OwnFormForOne(k)).Select(k => "zh lacks " + k));
        // Adds a line for each place that asks for a missing key. When neither table has it, the
        // message names zh.
        void Need(string where, string key)
        {
            // a key ending in a dot is the start of keys made at run time ('lobby.filter.' .. name): some key must start so in each
            bool In(Dictionary<string, string> table) => key.EndsWith('.') ? table.Keys.Any(k => k.StartsWith(key, StringComparison.Ordinal)) : table.ContainsKey(key);
            if (!In(zh) || !In(en)) missing.Add($"{where}: {key} is not in {(In(zh) ? "en" : "zh")}");
        }
        foreach (var (rel, path) in Files("lua", "*.lua"))
        {
            foreach (var (line, key) in ShownTexts.KeysInScript(File.ReadAllText(path))) Need($"{rel}:{line}", key);
        }
        foreach (var (rel, path) in Files("templates", "*.json"))
        {
            foreach (var (node, content) in ShownTexts.TemplateTexts(File.ReadAllText(path)))
            {
                // Content that is not a '#key' gives null here and is skipped: judging plain text
                // is the job of the test above.
                if (ShownTexts.TemplateKey(content) is { } key) Need($"{rel} {node}", key);
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// Ordinal order keeps the failure lists the same from one machine to the next. Relative paths
    /// get forward slashes so that they match the 'lua/Texts/' prefix and the HostOwned entry on
    /// Windows too.
    /// </summary>
    private static IEnumerable<(string Rel, string Path)> Files(string folder, string pattern) =>
        Directory.GetFiles(Path.Combine(ContentFolder.Root, folder), pattern, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => (Path.GetRelativePath(ContentFolder.Root, p).Replace('\\', '/'), p));
}
