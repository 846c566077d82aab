using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.sample;

/// <summary>The chat's rich text in the sample game: a city named in a line is a link a real click follows.</summary>
public sealed class ChatLinkTests : IAsyncLifetime
{
    private readonly SampleWorld _s = new();

    private const string City = "UI/Panel_MainCity", Chat = "UI/Panel_Chat", CityInfo = "UI/Panel_CityInfo";

    public Task InitializeAsync() => _s.Start();

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    [Fact]
    public void A_click_on_a_city_in_a_chat_line_opens_that_city_and_faces_become_sprites()
    {
        _s.LogIn("zhaoyun");
        _s.Click(City, "BottomBar/btn_chat");
        _s.WaitOpen(Chat);
        _s.Type(Chat, "Window/ChatInput", "守住（襄阳） :) <3");
        _s.Click(Chat, "Window/btn_send");
        _s.WaitText(Chat, "Window/Messages/Text", t => t.Length > 0);
        var line = (InlineText)_s.At(Chat, "Window/Messages/Text").GetComponent<Text>();
        Assert.Equal(2, line.sprites.Count);
        var link = Assert.Single(line.hrefs);
        Assert.Equal(("（襄阳）", InlineText.CITY_HYPER_LINK_FLAG, "襄阳"), (link.HrefFlag1, link.HrefFlag2, link.HrefFlag3));
        line.GetMesh();

        // A pointer pressed and released on the link's box, through the event system.
        var target = new GameObject("LinkSpot", typeof(RectTransform));
        target.transform.SetParent(line.transform, false);
        var spot = (RectTransform)target.transform;
        spot.anchorMin = spot.anchorMax = new Vector2(0.5f, 0.5f);
        spot.sizeDelta = new Vector2(2, 2);
        spot.anchoredPosition = link.Boxes[0].center - line.rectTransform.rect.center;
        _s.U.Click(target);
        _s.WaitOpen(CityInfo);
        Assert.Equal("City: 襄阳", _s.TextAt(CityInfo, "Box/Title"));
        Assert.True(_s.U.Logged("[Chat] link （襄阳） clicked"));
    }
}
