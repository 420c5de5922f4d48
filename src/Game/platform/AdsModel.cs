/// <summary>The ad switchboard record as the publisher's service sends it; a missing key reads as 0.</summary>
public class AdsModel
{
    public int BannerState;
    public int M_Rect_State;
    public int M_Rect_Loading_State;
    public int AppOpenState;
    public int appOpenAdSessionLimit;
    public int AdWaitTime;
}
