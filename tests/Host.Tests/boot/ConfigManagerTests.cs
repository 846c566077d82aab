using System.Text.Json.Nodes;
using Xunit;

namespace Host.Tests.boot;

public class ConfigReadingTests : IAsyncLifetime
{
    private BootWorld _w;
    public Task InitializeAsync() { _w = new BootWorld(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await _w.DisposeAsync();

    private static ConfigManager With(string json)
    {
        var c = ConfigManager.Instance;
        c.jsonData = json == null ? null : ConfigDocument.Parse(json);
        return c;
    }

    [Theory]
    [InlineData("""{"desktop_dev":{},"IsClosed":""}""", false, "")]
    [InlineData("""{"desktop_dev":{},"IsClosed":"   "}""", false, "")]
    [InlineData("""{"desktop_dev":{},"IsClosed":"  Down for repairs "}""", true, "  Down for repairs ")]
    [InlineData("""{"desktop_dev":{"IsClosed":"channel off"},"IsClosed":""}""", true, "channel off")]
    [InlineData("""{"other_channel":{}}""", true, "channel_config isnot existed")]
    [InlineData("""[1,2,3]""", true, "channel_config isnot existed")]
    [InlineData("""{"desktop_dev":{},"IsClosed":null}""", false, "")]
    public void Channel_closed_rules(string doc, bool closed, string msg)
    {
        Assert.Equal(closed, With(doc).IsCurrentChannelClosed(out string m));
        Assert.Equal(msg, m);
    }

    [Theory]
    [InlineData("""{"MainPackageRevision":"1.0.0"}""", true)]
    [InlineData("""{"MainPackageRevision":"  1.0.0  "}""", true)]
    [InlineData("""{"MainPackageRevision":"1.0.1"}""", false)]
    [InlineData("""{"MainPackageRevision":"1.0.1","NewPackageRevision":" 1.0.0 "}""", true)]
    [InlineData("""{"MainPackageRevision":"1.0.1","NewPackageRevision":""}""", false)]
    [InlineData("""{"NewPackageRevision":"1.0.0"}""", false)]
    public void Package_revision_rules(string doc, bool current)
    {
        Assert.Equal(current, With(doc).IsMainPackageVersionTheSame());
    }

    [Fact]
    public void Revision_comparison_is_case_sensitive()
    {
        _w.WriteResource("ClientRevision", "Rev-A");
        ConfigManager.ResetLocalCache();
        Assert.False(With("""{"MainPackageRevision":"rev-a"}""").IsMainPackageVersionTheSame());
        Assert.True(With("""{"MainPackageRevision":"Rev-A"}""").IsMainPackageVersionTheSame());
    }

    [Fact]
    public void New_package_revision_switches_download_list_and_content_address()
    {
        var c = With("""{"MainPackageRevision":"0.9","NewPackageRevision":"1.0.0","DownloadList":"A;B","NewDownloadList":"C;D", "AssetsUpdateAddress":"https://old/","NewAssetsUpdateAddress":"https://new/"}""");
        Assert.True(c.IsMainPackageVersionTheSame());
        Assert.Equal("C;D", c.GetDownloadList());
        Assert.Equal("https://new/", Main.RemoteLoadPath);

        c = With("""{"MainPackageRevision":"1.0.0","NewPackageRevision":"2.0","DownloadList":"A;B","NewDownloadList":"C;D", "AssetsUpdateAddress":"https://old/","NewAssetsUpdateAddress":"https://new/"}""");
        Assert.Equal("A;B", c.GetDownloadList());
        Assert.Equal("https://old/", Main.RemoteLoadPath);

        c = With("""{"NewPackageRevision":"1.0.0","DownloadList":"A","NewDownloadList":"","AssetsUpdateAddress":"https://old/","NewAssetsUpdateAddress":""}""");
        Assert.Equal("A", c.GetDownloadList());
        Assert.Equal("https://old/", Main.RemoteLoadPath);
    }

    [Fact]
    public void Values_read_as_text_with_channel_overrides_and_language_variants()
    {
        var c = With("""{"N":42,"F":1.5,"S":"x","Nul":null,"AssetsUpdateBillboard":"G {0}","AssetsUpdateBillboard_en":"E {0}", "Skip":"1","desktop_dev":{"S":"override","MajorChannelName":"Maj"}}""");
        Assert.Equal("42", c.GetValue("N"));
        Assert.Equal("1.5", c.GetValue("F"));
        Assert.Equal("override", c.GetValue("S"));
        Assert.Null(c.GetValue("Nul"));
        Assert.Null(c.GetValue("Missing"));
        Assert.True(c.IsCommonConfig("AssetsUpdateBillboard"));
        Assert.False(c.IsCommonConfig("S"));
        Assert.Equal("E {0}", c.GetValueByLanguageWhenIsCommonConfig("AssetsUpdateBillboard"));
        Assert.Equal("未定义渠道_未定义子渠道", c.GetChannelName());
    }

    [Fact]
    public void Names_given_twice_keep_their_last_value_at_every_depth()
    {
        var c = With("""{"S":"first","S":"last","N":1,"N":2.50,"desktop_dev":{"ServerPackagePairs":{"1":"a","1":"b","2":7}},"L":[{"k":1,"k":null}]}""");
        Assert.Equal("last", c.GetValue("S"));
        Assert.Equal("2.50", c.GetValue("N"));
        Assert.Equal("b", c.GetServerAssetsUpdateAddress("1"));
        Assert.Equal("7", c.GetServerAssetsUpdateAddress("2"));
        Assert.Equal("[{\"k\":null}]", c.GetValue("L"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ConfigDocument.Parse("<html>"));
        Assert.Null(ConfigDocument.Parse("null"));
    }

    [Fact]
    public void A_channel_billboard_is_used_unchanged_without_language_variant()
    {
        var c = With("""{"AssetsUpdateBillboard":"G","AssetsUpdateBillboard_en":"E","desktop_dev":{"AssetsUpdateBillboard":"C"}}""");
        Assert.False(c.IsCommonConfig("AssetsUpdateBillboard"));
        Assert.Equal("C", c.GetValueByLanguageWhenIsCommonConfig("AssetsUpdateBillboard"));
    }

    [Fact]
    public void Lookups_without_a_document_read_as_no_value()
    {
        var c = With(null);
        Assert.Null(c.GetValue("IsClosed"));
        Assert.False(c.IsCommonConfig("x"));
        Assert.False(c.IsChannelConfigExisted());
        Assert.False(c.IsMainPackageVersionTheSame());
        Assert.Equal("", c.GetServerAssetsUpdateAddress("1"));
    }

    [Fact]
    public void Server_address_map_is_built_once_from_the_channel_entry()
    {
        var c = With("""{"desktop_dev":{"ServerPackagePairs":{"1":"https://a/","2":7}}}""");
        Assert.Equal("https://a/", c.GetServerAssetsUpdateAddress("1"));
        Assert.Equal("7", c.GetServerAssetsUpdateAddress("2"));
        Assert.Equal("", c.GetServerAssetsUpdateAddress("3"));
        c.jsonData = JsonNode.Parse("""{"desktop_dev":{"ServerPackagePairs":{"1":"https://changed/"}}}""");
        Assert.Equal("https://a/", c.GetServerAssetsUpdateAddress("1"));
    }

    [Fact]
    public void Local_texts_fall_back_to_the_base_table()
    {
        var c = ConfigManager.Instance;
        c.Init();
        Assert.Equal("Reading", c.GetLocalText("readingRemoteConfig"));
        Assert.Equal("基础", c.GetLocalText("onlyBase"));
        Assert.Null(c.GetLocalText("nowhere"));
        Assert.Empty(LocalResources.Missing);
    }

    [Fact]
    public void Without_a_language_the_base_table_serves()
    {
        _w.WriteResource("Language", "  \n");
        ConfigManager.ResetLocalCache();
        var c = ConfigManager.Instance;
        c.Init();
        Assert.Equal("读取中", c.GetLocalText("readingRemoteConfig"));
    }

    [Fact]
    public void One_line_resources_are_trimmed_and_the_print_flag_is_exact()
    {
        _w.WriteResource("PrintEnabled", " true \n");
        ConfigManager.ResetLocalCache();
        Assert.True(ConfigManager.IsPrintEnabled());
        _w.WriteResource("PrintEnabled", "TRUE");
        ConfigManager.ResetLocalCache();
        Assert.False(ConfigManager.IsPrintEnabled());
        Assert.Equal("1.0.0", ConfigManager.ClientRevision());
        Assert.Equal("desktop_dev", ConfigManager.Instance.GetChannelId());
    }
}
