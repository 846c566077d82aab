namespace Engine.Ui;

/// <summary>Presets of an input field: each sets line type, input type and character validation.</summary>
public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

/// <summary>Single line, or several lines where Return submits or starts a new line.</summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>Shown as typed, or masked.</summary>
public enum InputType { Standard, AutoCorrect, Password }

/// <summary>Which characters are accepted.</summary>
public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

/// <summary>What a key did to the field.</summary>
public enum EditResult { None, Moved, Changed, Submitted, Canceled }
