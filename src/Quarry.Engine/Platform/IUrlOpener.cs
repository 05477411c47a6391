namespace Quarry.Engine.Platform;

/// <summary>
/// What hands an address to the outside world. <see cref="PlatformServices.OpenUrl"/> checks every
/// address before it gets here, so an opener only ever sees an absolute https address.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Hands the address on without waiting for it to open; true when it was handed on.</summary>
    bool Open(Uri url);
}
