namespace Host;

/// <summary>Vertical alignment of a safe-area anchor.</summary>
public enum VType { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>Horizontal alignment of a safe-area anchor.</summary>
public enum HType { Left = 0, Center = 1, Right = 2 }

/// <summary>Screen orientation as the device reports it.</summary>
public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }
