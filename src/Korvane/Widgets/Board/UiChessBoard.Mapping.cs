using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Korvane.Widgets.Board;

/// <summary>From a screen point to a board intersection, in the UI's 1920 × 1080 design units.</summary>
public sealed partial class UiChessBoard
{
    private const float DesignWidth = 1920;
    private const float DesignHeight = 1080;

    /// <summary>
    /// Maps a screen point (origin bottom-left) to (column, row), or (−1, −1) off the grid. Unless
    /// <paramref name="clock"/> is set, a held primary button also streams the board-local point to the
    /// draw callback with <paramref name="isdown"/>.
    /// </summary>
    internal Vector2 MousePos(Vector2 sPos, bool isdown, bool clock)
    {
        if (main is null) return OffBoard;
        var k = DesignScale();
        var m = new Vector2(sPos.x * k, sPos.y * k);
        // the canvas draws in screen space: the board's world position is its screen point
        var world = Transform.Position;
        var c = new Vector2(world.x * k, world.y * k);
        var s = Transform.LocalScale.x;
        var h = s * PanelWidth * 0.5f;
        var localX = m.x - c.x + h;
        var localY = h - (m.y - c.y);
        if (!clock && CallLuaDrow is not null && Input.GetMouseButton(0))
            WidgetCall.Run(CallLuaDrow, Owner, Pcaller, localX, localY, isdown);

        var side = s * Side;
        var cell = s * _GridWidth;
        var fx = (localX - side) / cell;
        var fy = (localY - side) / cell;
        if (!float.IsFinite(fx) || !float.IsFinite(fy)) return OffBoard;
        float column = (int)fx;
        float row = (int)fy;
        var last = PanelSize - 1;
        if (column < 0 || row < 0 || column > last || row > last) return OffBoard;
        return new Vector2(column, row);
    }

    /// <summary>Screen pixels to design units. Phones: by width, or by height when at least twice as wide as
    /// high. Elsewhere the board's canvas says how it is scaled (matched to the height on a wide window), so
    /// its own factor is used; without a canvas, by width.</summary>
    internal float DesignScale()
    {
        if (PhoneScale() is { } phone) return phone;
        var factor = GetComponentInParent<Brenmark.UI.Canvas>()?.RootCanvas.ScaleFactor ?? 0;
        return factor > 0 && float.IsFinite(factor) ? 1 / factor : DesignWidth / Screen.Width;
    }

    private static float? PhoneScale()
    {
        var platform = Application.Platform;
        if (platform is not (PlatformKind.Android or PlatformKind.IOS)) return null;
        int w = Screen.Width, h = Screen.Height;
        var k = DesignWidth / w;
        if (h <= 0 || w <= 0) return k;
        var wide = platform == PlatformKind.Android ? w / h >= 2 : Math.Max(w, h) / Math.Min(w, h) >= 2;
        return wide ? DesignHeight / h : k;
    }
}
