namespace Larkmoor;

/// <summary>The access record, written as compact JSON with its seven members in this order.</summary>
public struct AccessData
{
    public string cc;
    public string platform;
    public string packageName;
    public string cuid;
    public string idfv;
    public string idfa;
    public string accessType;
}
