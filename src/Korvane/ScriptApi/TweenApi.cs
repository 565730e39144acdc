using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Tweening;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// The engine's tweens for scripts, module "Brenmark.Tweening". A completion callback from a script is
/// a script function: the tween holds it until it has run or the tween is killed, then releases it.
/// </summary>
internal static class TweenApi
{
    public const string Module = "Brenmark.Tweening";

    public static void Register(ApiTable api)
    {
        api.Add(Module, typeof(Tween), typeof(PropertyTween), typeof(Sequence), typeof(Ease), typeof(TweenProperty));
        // tween:OnComplete(f) hands the engine a script function; this makes it the tween's callback
        TweenCallback.AddAdapter<ScriptFunction>(function => new ScriptCallback(function));
    }

    private sealed class ScriptCallback(ScriptFunction function) : TweenCallback
    {
        public override void Invoke()
        {
            if (function.IsReleased) return;
            try { function.Invoke(); }
            catch (Exception e) { Log.Error("Tween OnComplete script error: " + e.Message); }
        }

        public override void Release() => function.Dispose();
    }
}
