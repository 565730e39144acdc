using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;
using Korvane.Startup;

namespace Korvane.Bench.Content;

/// <summary>
/// The sample client headless at 1920 × 1080 against the development update server, with a generated
/// 19-line record to study: a main line of the given length, variations branching from it and comments
/// on its nodes (random legal moves, the same for every run).
/// </summary>
internal sealed class StudySession : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-bench-study-").FullName;
    private readonly UpdateServer _server;
    private readonly CaptureLogSink _log = new();

    public StudySession()
    {
        var packaged = Path.Combine(_root, "packaged");
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), packaged);
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = packaged }, TextWriter.Null);
        _server.StartAsync().GetAwaiter().GetResult();
        Log.SetSinks(_log);
        Backend = new UnrecordedBackend(new HeadlessBackend(1920, 1080));
        Engine = new Brenmark.Loop.Engine(Backend, new DrivenClock());
        AppRunner.Configure(Engine, new AppOptions
        {
            Headless = true,
            ContentDir = packaged,
            DataDir = Path.Combine(_root, "data"),
            SettingsFile = Path.Combine(_root, "settings.json"),
            UpdateUrl = _server.BaseUrl + "update/",
            WebUrl = _server.BaseUrl + "download/",
            CdnUrl = _server.BaseUrl + "cdn/",
        });
        EntryScene.Load(Engine);
        Until("LoginPanel shown");
        // the review goes back to the lobby on close; the lobby needs a user
        Lua("Client.user, Client.state = '甲', 'online'");
    }

    public Brenmark.Loop.Engine Engine { get; }
    public UnrecordedBackend Backend { get; }

    /// <summary>
    /// A record made in the content's own rules and writer: moves random but legal (a pass where none is
    /// left), a variation of 1 to 6 moves every tenth move until there are as many as asked, comments spread
    /// over the main line.
    /// </summary>
    public string MakeRecord(int moves, int variations, int comments) => (string)Lua($$"""
        local seed = 12345
        local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
        local function randomMove(board)
          local c = board:ToMove()
          for _ = 1, 400 do
            local col, row = rnd(19), rnd(19)
            if board:IsLegal(c, col, row) then return c, col, row end
          end
        end
        local root = Sgf.NewNode(nil)
        Sgf.Header(root, { size = 19, komi = 7.5, handicap = {}, black = '甲', white = '乙', date = '2026-01-01' })
        local board, node, vars, notes = GoBoard.New(19), root, 0, 0
        local every = math.max(1, math.floor({{moves}} / math.max(1, {{comments}})))
        for k = 1, {{moves}} do
          local before, parent = board:Copy(), node
          local c, col, row = randomMove(board)
          node = Sgf.NewNode(node)
          if c then
            board:Play(c, col, row)
            Sgf.Set(node, c == 1 and 'B' or 'W', Sgf.Point(col, row))
          else
            c = board:ToMove()
            board:Pass(c)
            Sgf.Set(node, c == 1 and 'B' or 'W', '')
          end
          if k % every == 0 and notes < {{comments}} then
            Sgf.Set(node, 'C', 'move ' .. k .. ': what the players thought of it, in a line or two of text')
            notes = notes + 1
          end
          -- a variation beside the main line's move: the parent's second child
          if k % 10 == 5 and vars < {{variations}} then
            local at = parent
            for _ = 1, 1 + rnd(6) do
              local vc, vcol, vrow = randomMove(before)
              if not vc then break end
              before:Play(vc, vcol, vrow)
              at = Sgf.NewNode(at)
              Sgf.Set(at, vc == 1 and 'B' or 'W', Sgf.Point(vcol, vrow))
            end
            vars = vars + 1
          end
        end
        return Sgf.WriteTree(root)
        """)[0]!;

    /// <summary>Frames until the text is logged; the update server answers in real time, so each frame gives it a moment.</summary>
    public void Until(string text)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!_log.Contains(text))
        {
            if (DateTime.UtcNow > limit)
                throw new InvalidOperationException("never logged " + text + ":\n" + string.Join("\n", _log.Messages));
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    public object?[] Lua(string code) =>
        ((Host.Of(Engine).Managers.Find("LuaManager") as LuaManager)?.State ?? throw new InvalidOperationException("no script state")).DoString(code);

    public void Dispose()
    {
        Engine.Quit();
        Engine.RunFrames(3);
        Engine.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }
}
