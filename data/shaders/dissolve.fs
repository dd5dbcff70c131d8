#version 330

// Teleport dissolve for sprites. "_TeleportValue" 1 shows the whole sprite, 0 nothing; in
// between, sprite pixels vanish in a noisy order (lower ones a little earlier), and the next
// pixels to go glow in "_EdgeColor". "_Pixels" above 0 also coarsens the sprite to that many
// blocks across, "_Color" tints it.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _TeleportValue = 1.0;
uniform float _Pixels = 0.0;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EdgeColor = vec4(1.0, 0.93, 0.55, 1.0);
uniform float _EdgeWidth = 0.14;

out vec4 finalColor;

float hash(vec2 p)
{
    uvec2 q = uvec2(ivec2(p) + 4096) * uvec2(1597334673u, 3812015801u);
    uint n = (q.x ^ q.y) * 1597334673u;
    return float(n) * (1.0 / 4294967295.0);
}

void main()
{
    vec2 size = vec2(textureSize(texture0, 0));
    vec2 blocks = _Pixels > 0.0 ? vec2(_Pixels) : size;
    vec2 uv = _Pixels > 0.0 ? (floor(fragTexCoord * blocks) + 0.5) / blocks : fragTexCoord;
    vec4 texel = texture(texture0, uv) * colDiffuse * fragColor * _Color;
    if (texel.a <= 0.0) discard;

    vec2 cell = floor(uv * blocks);
    float noise = 0.7 * hash(cell) + 0.3 * hash(floor(cell / 3.0) + 97.0);
    float order = 0.78 * noise + 0.22 * uv.y;
    float cut = _TeleportValue * (1.0 + _EdgeWidth);
    if (order >= cut) discard;
    if (order >= cut - _EdgeWidth) texel.rgb = _EdgeColor.rgb;
    finalColor = texel;
}
