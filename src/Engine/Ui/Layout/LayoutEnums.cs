namespace Engine.Ui;

/// <summary>Which side of the parent a rectangle is measured from.</summary>
public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>Where a grid's first cell sits.</summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

/// <summary>Which way a grid fills first.</summary>
public enum GridAxis { Horizontal = 0, Vertical = 1 }

/// <summary>How a grid decides its column or row count.</summary>
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>How a content size fitter sizes one axis.</summary>
public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
