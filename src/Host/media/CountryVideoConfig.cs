namespace Host;

/// <summary>Which video a country plays, and on which of the two players.</summary>
[Serializable]
public class CountryVideoConfig
{
    /// <summary>Country id.</summary>
    public int countryId;

    /// <summary>A URL (starts with "http") or a path inside the packaged read-only data folder.</summary>
    public string videoPath;

    /// <summary>Play on the second player and image instead of the first.</summary>
    public bool useSecondPlayer;
}
