namespace Korvane.GameServer.Tests;

/// <summary>Games made with the longer CreateGame (clock, increment, cap, stones, rated, placement) between two clients.</summary>
internal static class NewGames
{
    /// <summary>CreateGame's 13 values: black for the creator unless <paramref name="colour"/> says otherwise.</summary>
    public static object[] Settings(int size = 9, double komi = 6.5, int handicap = 0, int main = 0, int byo = 0, int periods = 0,
        int colour = 1, string clock = "none", int increment = 0, int cap = 0, int stones = 0, int rated = 0, string placement = "fixed") =>
        [size, komi, handicap, main, byo, periods, colour, clock, increment, cap, stones, rated, placement];

    /// <summary><paramref name="creator"/> creates the game, <paramref name="joiner"/> joins; both have seen OnGameStart.</summary>
    public static async Task<(int Id, ServerCall Start)> Start(GameClient creator, GameClient joiner, object[] settings)
    {
        creator.Send("CreateGame", settings);
        int id = (await creator.Next("OnGameCreated")).Int(0);
        joiner.Send("JoinGame", id);
        var start = await creator.Next("OnGameStart");
        await joiner.Next("OnGameStart");
        return (id, start);
    }

    /// <summary>Sends a move and waits until <paramref name="others"/> have all seen it.</summary>
    public static async Task<ServerCall> Play(GameClient mover, int id, int col, int row, params GameClient[] others)
    {
        mover.Send("Move", id, col, row);
        var seen = await mover.Next("OnMove", m => m.Int(0) == id && m.Int(2) == col && m.Int(3) == row);
        foreach (var o in others) await o.Next("OnMove", m => m.Int(0) == id && m.Int(2) == col && m.Int(3) == row);
        return seen;
    }

    /// <summary>The reason of the next OnError for <paramref name="call"/>.</summary>
    public static async Task<string> Refusal(GameClient c, string call) => (await c.Next("OnError", e => e.Text(0) == call)).Text(1);
}
