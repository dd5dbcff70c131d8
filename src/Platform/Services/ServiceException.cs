namespace Gancho.Platform.Services;

/// A failed request of an online service: its code (ServiceErrorCode) and a description for the log.
public sealed class ServiceException : Exception
{
    public ServiceException(int code, string message, Exception? inner = null) : base(message, inner)
    {
        this.code = code;
    }

    public readonly int code;
}
