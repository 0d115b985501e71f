using Quorvel;

namespace Mergefront.UI;

/// <summary>The heads-up display and unit shop.</summary>
public partial class UIManager : Singleton<UIManager>
{
}
