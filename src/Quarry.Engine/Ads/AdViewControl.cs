namespace Quarry.Engine.Ads;

/// <summary>The operations the house ads' buttons call: close the ad, follow it, answer the consent question.</summary>
internal sealed class AdViewControl : Component
{
    internal HouseAdNetwork? Network;

    public void Close() => Network?.CloseAd();

    public void OpenAd() => Network?.Clicked("the ad's button");

    public void Agree() => Network?.AnswerConsent(granted: true);

    public void Decline() => Network?.AnswerConsent(granted: false);
}
