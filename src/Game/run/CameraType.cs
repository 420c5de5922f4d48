/// <summary>The kind of a camera view; anchors on the train are handed over by kind.</summary>
public enum CameraType
{
    CABIN = 0,
    DOORVIEW = 1,
    DRIVE = 2,
    DYNAMICCAMERA = 3,
    FRONT = 4,
    LOCOMOTIVE = 5,
    ORBIT = 6,
    REVERSE = 7,
    SIDEVIEW = 8,
    STATIONVIEW = 9,
    DOORVIEWRIGHT = 10,
}
