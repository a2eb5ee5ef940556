using Zorv.Engine.Core;

namespace Zorv.Viewer.Textiles;

public sealed class ChangeTextile : Component
{
}
