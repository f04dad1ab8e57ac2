using Platform.Core;

namespace BookStore;

/// <summary>Stand-in for the safe-area frame used by popups until the store UI lands; the store UI replaces this file.</summary>
public class SafeArea : Behaviour
{
}
