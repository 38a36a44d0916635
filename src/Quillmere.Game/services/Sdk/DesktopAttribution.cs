using Quillmere.Engine;

namespace Quillmere;

/// <summary>Attribution on the desktop: nothing to attribute, so a client only remembers what it was asked. The key is never logged.</summary>
public sealed class DesktopAttribution : IAttributionSdk
{
    public int ClientsCreated { get; private set; }
    public bool OptedIn { get; private set; }
    public bool Connected { get; private set; }

    public IAttributionClient GetClient(string apiKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        ClientsCreated++;
        return new Client(this);
    }

    private sealed class Client(DesktopAttribution owner) : IAttributionClient
    {
        public void OptIn() => owner.OptedIn = true;

        public void Connect()
        {
            owner.Connected = true;
            Log.Info("Attribution connected (desktop: no install data is sent)");
        }
    }
}
