namespace Host;

/// <summary>Error record handed to the scripts: an error code and the underlying error.</summary>
public class GameException
{
    /// <summary>The error code: −1 a socket operation failed or the connection was closed, −2 a frame-format error, −3 the script frame handler failed.</summary>
    public int errorCode;

    /// <summary>The underlying error object.</summary>
    public Exception exception;

    public GameException() { }

    public GameException(int errorCode, Exception exception)
    {
        this.errorCode = errorCode;
        this.exception = exception;
    }

    public override string ToString() => $"GameException({errorCode}): {exception?.Message}";
}
