namespace Gancho.Platform.Services;

/// Tuning of the account service and its limits. The defaults are what ships; tests lower the hashing cost.
public sealed class ServiceOptions
{
    public int passwordIterations = PasswordHasher.DefaultIterations;
    public int minPasswordLength = 8;
    public int maxPasswordLength = 1024;
    public int maxNameLength = 32;
    public TimeSpan accessTokenLifetime = TimeSpan.FromMinutes(15);
    public TimeSpan refreshTokenLifetime = TimeSpan.FromDays(30);
    public TimeSpan serverAuthCodeLifetime = TimeSpan.FromMinutes(5);
    public int maxFailedSignIns = 10;
    public TimeSpan failureWindow = TimeSpan.FromMinutes(10);
    public TimeProvider clock = TimeProvider.System;
}
