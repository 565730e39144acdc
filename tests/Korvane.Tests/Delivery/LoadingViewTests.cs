/*
 * Drives an AppView through notifications sent to the shared AppFacade and reads the results off
 * the scene nodes it controls. The constructor builds a window of named nodes and adds the view to
 * it, and each test then sends messages and looks the nodes up by name. Status line and bar are
 * checked only after a host frame, while version, tips and close button are checked straight after
 * the send.
 */
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Startup;
using Korvane.Tests.Support;

namespace Korvane.Tests.Delivery;

public sealed class LoadingViewTests : IDisposable
{
    private readonly HostEngine _host = new();
    private readonly SceneObject _window;
    private readonly AppView _view;

    public LoadingViewTests()
    {
        _window = new SceneObject("loadingwinPanel", typeof(RectTransform));
        Node("Title");
        var close = Node("CloseBtn");
        close.AddComponent<Button>();
        // Starts inactive so that finding it active later proves LOADING_CLOSE switched it on.
        close.SetActive(false);
        Node("DescLabel").AddComponent<Text>();
        Node("Tips").AddComponent<Text>();
        Node("Version").AddComponent<Text>();
        Node("Slider").AddComponent<Image>();
        // Added last, when the named nodes are already in place under the window.
        _view = _window.AddComponent<AppView>();
    }

    private SceneObject Node(string name)
    {
        var node = new SceneObject(name, typeof(RectTransform));
        node.Transform.SetParent(_window.Transform, false);
        return node;
    }

    private static Text TextOf(string name) => SceneObject.Find(name)!.GetComponent<Text>()!;

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_window);
        _host.Dispose();
    }

    private static void Send(string name, string body) => AppFacade.Instance.SendMessageCommand(name, body);

    /// <summary>
    /// The second and third fields set the bar: 512 of 2048 fills 0.25, and 5 of 4 is capped at 1.
    /// A fourth field is ignored.
    /// </summary>
    [Theory]
    [InlineData(",1,1", "", 1f)]
    [InlineData("正在校验文件......,0,1", "正在校验文件......", 0f)]
    [InlineData("校验完成!,1,1", "校验完成!", 1f)]
    [InlineData("更新中...... 2.00 kb/s,512,2048", "更新中...... 2.00 kb/s", 0.25f)]
    [InlineData("over,5,4,ignored", "over", 1f)]
    public void Progress_texts_set_the_status_line_and_the_bar_in_the_next_frame(string body, string text, float bar)
    {
        Send(NotiConst.UPDATE_PROGRESS, body);
        _host.Frame();
        Assert.Equal(text, TextOf("DescLabel").Content);
        Assert.Equal(bar, SceneObject.Find("Slider")!.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void Version_tips_and_close_change_at_once_and_failures_leave_the_status_line_alone()
    {
        Send(NotiConst.UPDATE_MESSAGE, "访问网络失败，请检查网络!");
        Send(NotiConst.UPDATE_FAILED, "ignored");
        Send(NotiConst.LOADING_CLOSE, "also not shown");
        Send(NotiConst.UPDATE_VER, "版本：1.0.0 ");
        Send(NotiConst.UPDATE_TIPS, "tip");
        Assert.Equal("版本：1.0.0 ", TextOf("Version").Content);
        Assert.Equal("tip", TextOf("Tips").Content);
        Assert.True(SceneObject.Find("CloseBtn")!.ActiveSelf);
        _host.Frame();
        // Still the first text sent, so neither the UPDATE_FAILED nor the LOADING_CLOSE body
        // replaced it.
        Assert.Equal("访问网络失败，请检查网络!", TextOf("DescLabel").Content);
    }

    [Fact]
    public void A_progress_text_without_three_integer_fields_is_an_error_to_the_sender()
    {
        Assert.ThrowsAny<FormatException>(() => Send(NotiConst.UPDATE_PROGRESS, "text only"));
        Assert.ThrowsAny<FormatException>(() => Send(NotiConst.UPDATE_PROGRESS, "a,b,c"));
    }

    [Fact]
    public void The_view_listens_once_per_name_and_stops_when_destroyed()
    {
        Assert.Equal(8, _view.MessageList.Count);
        // Destroys the component but not its window; a later send must then leave Message
        // unchanged.
        EngineObject.DestroyImmediate(_view);
        Send(NotiConst.UPDATE_MESSAGE, "after");
        Assert.Equal("", _view.Message);
    }
}
