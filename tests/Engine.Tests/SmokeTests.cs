namespace Engine.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.Equal("Engine", Engine.Core.EngineInfo.Name); }
