namespace Mirrorspear.Services;

/// <summary>What the AdMob server said about a request: its identifier and the mediated source that served it.</summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName, string AdSourceName)
{
    public string GetResponseId() => ResponseId;
    public string GetMediationAdapterClassName() => MediationAdapterClassName;

    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {MediationAdapterClassName}, Source: {AdSourceName} }}";
}
