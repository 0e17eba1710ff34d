// The render state of an opaque surface, which materials may change.
#pragma tag RenderType Opaque
#pragma state _Surface 0
#pragma state _Blend 0
#pragma state _AlphaClip 0
#pragma state _ReceiveShadows 1
#pragma state _SrcBlend 1
#pragma state _DstBlend 0
#pragma state _SrcBlendAlpha 1
#pragma state _DstBlendAlpha 10
#pragma state _Cull 2
#pragma state _ZWrite 1
#pragma state _ZTest 4
