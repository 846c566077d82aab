using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Content;

public class SpriteSheetTests : IAsyncLifetime
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");
    private readonly ContentFixture _f = new();
    private ContentSystem S => _f.System;

    public async Task InitializeAsync()
    {
        World.Reset();
        _f.Write("Pics/faces.png", Png);
        _f.Write("Pics/note.txt", "not a picture");
        _f.Write("Sheets/faces.sheet.json", """
            { "picture": { "asset": "Pics/faces" },
              "frames": [ { "name": "whole", "rect": [0, 0, 4, 4] } ],
              "grid": { "columns": 2, "rows": 2, "names": ["tl", "tr", "bl"] } }
            """);
        _f.Write("Sheets/outside.sheet.json", """{ "picture": { "asset": "Pics/faces" }, "frames": [ { "name": "x", "rect": [2, 2, 4, 4] } ] }""");
        _f.Write("Sheets/twice.sheet.json", """{ "picture": { "asset": "Pics/faces" }, "frames": [ { "name": "x", "rect": [0, 0, 1, 1] }, { "name": "x", "rect": [1, 1, 1, 1] } ] }""");
        _f.Write("Sheets/nopicture.sheet.json", """{ "frames": [] }""");
        _f.Write("Sheets/notapicture.sheet.json", """{ "picture": { "asset": "Pics/note" }, "frames": [ { "name": "x", "rect": [0, 0, 1, 1] } ] }""");
        await _f.PublishAsync();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    public async Task DisposeAsync()
    {
        World.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public void A_sheet_names_its_frames_and_holds_its_picture_while_loaded()
    {
        Assert.Equal(SpriteSheet.TypeName, S.CurrentCatalog.Data.Entries.Single(e => e.Address == "Sheets/faces").Type);
        var sheet = _f.Wait(S.LoadAssetAsync<SpriteSheet>("Sheets/faces"));
        Assert.Equal(new[] { "whole", "tl", "tr", "bl" }, sheet.frames.Select(f => f.name));
        Assert.Equal(new Rect(0, 2, 2, 2), sheet.Find("tl").sprite.rect);
        Assert.Equal(new Rect(2, 2, 2, 2), sheet.Find("tr").sprite.rect);
        Assert.Equal(new Rect(0, 0, 2, 2), sheet.Find("bl").sprite.rect);
        Assert.Same(sheet.texture, sheet.Find("whole").sprite.texture);
        Assert.Null(sheet.Find("nothing"));
        Assert.Null(sheet.Find(null));
        Assert.Equal(2, S.LoadedAssetCount);
        S.Release(sheet);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }

    [Theory]
    [InlineData("Sheets/outside", "frame 'x'")]
    [InlineData("Sheets/twice", "frame 'x' is named twice")]
    [InlineData("Sheets/nopicture", "names no picture")]
    [InlineData("Sheets/notapicture", "Pics/note")]
    public void A_bad_sheet_fails_its_load_with_what_is_wrong_and_keeps_nothing(string address, string why)
    {
        var op = S.LoadAssetAsync<SpriteSheet>(address);
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(op));
        Assert.Contains(why, op.OperationException.Message);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }
}
