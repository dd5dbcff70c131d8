#version 330

// Coarsens a sprite to "_Pixels" blocks across (0 or less leaves it as it is) and tints it by "_Color".

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Pixels = 0.0;
uniform vec4 _Color = vec4(1.0);

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    if (_Pixels > 0.0) uv = (floor(uv * _Pixels) + 0.5) / _Pixels;
    finalColor = texture(texture0, uv) * colDiffuse * fragColor * _Color;
}
