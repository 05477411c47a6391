using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Ads;

/// <summary>
/// A text that reports the ad network's start and the outcome of the last rewarded video. It takes the
/// outcome from "reward" like the screens that asked for the video do: whichever reads first in a frame.
/// </summary>
public sealed class ShowReward : Component
{
    public const string LoadedText = "Loaded";
    public const string InitializedText = "Sdk Initialized";
    public const string RewardText = "Congratulation you got your reward";
    public const string FailedText = "Sorry! Video failed to load";

    public UiText? Result;
    public bool sdkinitialize;

    protected override void OnFirstFrame() => SetResult(LoadedText);

    protected override void OnFrame()
    {
        if (Store.GetInt(ProgressKeys.AdsdkInitialized, 0) == 1 && !sdkinitialize)
        {
            sdkinitialize = true;
            SetResult(InitializedText);
        }
        var reward = Store.GetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);
        if (reward == ProgressKeys.RewardEarned) SetResult(RewardText);
        else if (reward == ProgressKeys.RewardFailed) SetResult(FailedText);
        else return;
        Store.SetInt(ProgressKeys.Reward, ProgressKeys.RewardNone);
    }

    private void SetResult(string text)
    {
        if (Result.Alive()) Result!.Text = text;
    }
}
