namespace Mergefront.Board;

/// <summary>
/// The rows of both stat sheets. A member left null (or absent from an override's JSON) means "not given":
/// the sheet then comes from elsewhere.
/// </summary>
[Serializable]
public class SerializableSet
{
    public MeleeDataSheet[]? MeleeDatas;
    public RangedDataSheet[]? RangedDatas;
}
