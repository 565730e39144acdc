using System.Diagnostics;

namespace Korvane.App.Tests;

public sealed class DumpApiTests
{
    [Fact]
    public async Task Dump_api_prints_only_the_binding_table_and_exits_zero()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--dump-api");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = (await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, await errors);
        Assert.All(lines, l => Assert.Matches(@"^[A-Za-z_][\w.]*\.\w+ (method|property|field|event|indexer|constructor|enum value)$", l));
        Assert.Equal(lines.Count, lines.Distinct().Count());
        foreach (var expected in new[]
        {
            "View.OnMessage method",
            "Vasquill.Util.CallMethod method",
            "Vasquill.LuaManager.InitStart method",
            "Vasquill.LuaHelper.GetPanelManager method",
            "Vasquill.PanelManager.CreatePanel method",
            "Vasquill.EventTriggerListener.PointerEventDelegate.Invoke method",
            "UiChessBoard.onSetCallPos method",
            "GridAndLoop.onAddItem method",
            "VCR.OnPlayButton method",
            "Fromcamera.OnInitializeItem.Invoke method",
            "Vasquill.LuaBehaviour.AddClick method",
            "Vasquill.TimerManager.AddTimerEvent method",
            "ResourceManagerList.GetListLoadedAssetBundle method",
            "Vasquill.LuaDictionary.New constructor",
            "Vasquill.LuaDictionary.Item indexer",
            "Vasquill.AppConst.GameFrameRate field",
            "Brenmark.SceneObject.Find method",
            "Brenmark.SceneObject.Instantiate method",
            "Brenmark.Vector3.New constructor",
            "Brenmark.KeyCode.Escape enum value",
            "Brenmark.UI.Button.onClick property",
            "Brenmark.UI.Dropdown.DropdownEvent.AddListener method",
            "Brenmark.EventSystems.PointerEventData.Position property",
            "Brenmark.Events.EventList.AddListener method",
        })
            Assert.Contains(expected, lines);
        Assert.DoesNotContain("Brenmark.UI.Button.New constructor", lines);
        // handler and callback types show what scripts can use of them: calling them
        Assert.Equal(["Invoke method"], lines.Where(l => l.StartsWith("Vasquill.EventTriggerListener.PointerEventDelegate.", StringComparison.Ordinal))
            .Select(l => l["Vasquill.EventTriggerListener.PointerEventDelegate.".Length..]));
        foreach (var internals in new[] { ".BeginInvoke method", ".EndInvoke method", ".GetObjectData method", ".DynamicInvoke method", ".GetInvocationList method" })
            Assert.DoesNotContain(lines, l => l.EndsWith(internals, StringComparison.Ordinal));
    }
}
