namespace Bastionfray.Backend.Core.Contracts;

public sealed class MissingDeviceIdException(bool stickyId, string? paramName)
    : ArgumentException(stickyId ? "Sticky Device Id is missing" : "Non-sticky Device Id is missing", paramName);
