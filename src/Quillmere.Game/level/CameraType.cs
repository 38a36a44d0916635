using Quillmere.Engine;

namespace Quillmere;

/// <summary>An empty marker behaviour (not the camera framing enumeration).</summary>
public sealed class CameraType : Behaviour
{
}
